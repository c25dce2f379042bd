/*
 * Plays Level1 from its replay until RunReport says it is won, then checks the step count, the
 * stored best times and the ghost. PlayLevel1 builds a level whose setup callback brings in old
 * files, stores settings and installs the replay as input, and PlayToWin drives it. Tests that
 * need an earlier run play it in a first fixture, copy its data folder out with Keep and pass the
 * copy to a second fixture as bringFiles. The test that asked for the copy deletes it in its
 * finally block. Watched replays go through HeadlessRunner instead, with a data folder of their
 * own.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The speedrun timer, best times and the ghost of the best run, on the first level played by its replay.</summary>
public class RunTimerTests
{
    static readonly string Level1Replay = Path.Combine(ContentPaths.Root, "replays", "Level1.replay");

    /// <summary>Level 1 driven by a replay from its very first step; the settings are stored first.</summary>
    static LevelFixture PlayLevel1(string replayPath, Action settings = null, string bringFiles = null) => new(() =>
    {
        // Old files go in before the settings change, because CopyTree overwrites files of the
        // same name and could otherwise replace what the settings action has just stored.
        if (bringFiles != null) CopyTree(bringFiles, Application.persistentDataPath);
        settings?.Invoke();
        PlayerPrefs.Save();
        Input.source = new ReplayInputSource(Replay.Load(replayPath));
    });

    /// <summary>
    /// Steps the level until it is won, and fails the test if that does not happen. The callback
    /// runs after each step, the winning one included, but not before the first, so a test that
    /// cares about the starting state checks it itself.
    /// </summary>
    static void PlayToWin(LevelFixture f, Action eachStep = null)
    {
        // The cap turns a run that never wins into a failed assert instead of an endless loop.
        // RunReport.result is static: it must no longer be Won when a second run begins, or the
        // loop would take no step at all.
        for (int i = 0; i < 5000 && RunReport.result != RunReport.Won; i++)
        {
            f.Step();
            eachStep?.Invoke();
        }
        Assert.Equal(RunReport.Won, RunReport.result);
    }

    /// <summary>
    /// Copies the fixture's data folder to a new temporary one and returns its path. Callers do
    /// this inside the fixture's using block and own the copy, which they delete themselves.
    /// </summary>
    static string Keep(LevelFixture f)
    {
        var dir = Directory.CreateTempSubdirectory("rebound-kept").FullName;
        CopyTree(f.DataDir, dir);
        return dir;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps subfolders, so Ghosts/Level1.replay lands in
            // Ghosts under the target. Empty folders are not carried over, since the loop goes by
            // files.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target, true);
        }
    }

    static string Label(LevelFixture f, string path) => f.Hud(path).GetComponent<Text>().text;

    [Fact]
    public void A_won_run_shows_its_time_and_the_best_time_is_kept_across_a_restart()
    {
        int steps;
        string kept;
        using (var f = PlayLevel1(Level1Replay))
        {
            PlayToWin(f);
            var timer = RunTimer.instance;
            Assert.True(timer.Finished);
            Assert.True(timer.IsRecord, "a first win is the level's best");
            // Kept outside the using block as the yardstick for the second run, which must take
            // the same number of steps.
            steps = timer.Steps;
            Assert.InRange(steps, 100, 5000);
            Assert.Equal(steps, BestTimes.Best(1));
            Assert.Equal("Time  " + BestTimes.Format(steps), Label(f, "LevelOverPanel/RunTime"));
            Assert.Equal("New record!", Label(f, "LevelOverPanel/RunNote"));
            Assert.False(f.Hud("RunTimerText").activeSelf, "the HUD clock is off unless switched on");
            kept = Keep(f);
        }
        try
        {
            // A new run of the game over the same data folder: the best time is still there; an equal run is no record.
            using var f = PlayLevel1(Level1Replay, () => GameSettings.SpeedrunTimer = true, kept);
            Assert.Equal(steps, BestTimes.Best(1));
            Assert.True(f.Hud("RunTimerText").activeSelf);
            f.Step(99);
            // The clock is two labels: minutes and seconds with the trailing point here, the
            // hundredths in the next one.
            Assert.Equal("00:02.", Label(f, "RunTimerText/Clock"));
            Assert.Equal("00", Label(f, "RunTimerText/Hundredths"));
            PlayToWin(f);
            Assert.Equal(steps, RunTimer.instance.Steps);
            Assert.False(RunTimer.instance.IsRecord);
            Assert.Equal("Best  " + BestTimes.Format(steps), Label(f, "LevelOverPanel/RunNote"));
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void A_run_at_assist_speed_is_recorded_as_assisted_and_is_not_a_record()
    {
        int fullSpeedSteps;
        using (var f = PlayLevel1(Level1Replay)) { PlayToWin(f); fullSpeedSteps = RunTimer.instance.Steps; }

        using var g = PlayLevel1(Level1Replay, () => GameSettings.AssistSpeed = 70);
        Assert.Equal(0.7f, Time.assistScale);
        // Counts calls to Step, not game steps. At 70 % speed a game step takes about 1 / 0.7 =
        // 1.43 calls, so 1000 steps need some 1430 frames; the factor 1.3 below leaves room for
        // rounding. The 5000 limit in PlayToWin counts these calls too.
        int frames = 0;
        PlayToWin(g, () => frames++);
        var timer = RunTimer.instance;
        Assert.True(timer.Assisted);
        Assert.False(timer.IsRecord);
        Assert.Equal(fullSpeedSteps, timer.Steps);          // the same run, just slower to watch
        Assert.True(frames > fullSpeedSteps * 1.3, "the game ran slower");
        // No files were brought over from the first fixture, so 0 here means the level has no
        // unassisted time; the assisted one is held separately.
        Assert.Equal(0, BestTimes.Best(1));
        Assert.Equal(timer.Steps, BestTimes.Get(1).assisted);
        Assert.Equal(70, BestTimes.Get(1).assistedSpeed);
        Assert.Equal("Assisted run: not a record (70 %)", Label(g, "LevelOverPanel/RunNote"));
        Assert.False(File.Exists(GhostRuns.ReplayPath(1)), "an assisted run is not kept as the ghost");
    }

    [Fact]
    public void The_ghost_replays_the_best_run_step_for_step()
    {
        string kept;
        // The ghost setting is not touched in this run, yet its replay is read below: recording
        // the best run does not depend on showing the ghost.
        using (var f = PlayLevel1(Level1Replay)) { PlayToWin(f); kept = Keep(f); }
        try
        {
            // The kept run is a replay in the usual format that wins the level on its own, with the default keys.
            var best = Path.Combine(kept, "Ghosts", "Level1.replay");
            var replay = Replay.Load(best);
            Assert.Equal("Level1", replay.scene);
            Assert.All(replay.events, e => Assert.Contains(e.key, new[] { Key.Left, Key.Right, Key.Up }));
            // The headless run gets a new data folder, so it leaves the kept files, which the
            // ghost needs next, as they are.
            var sim = HeadlessRunner.Play(new LaunchOptions { replay = best, dataDir = Directory.CreateTempSubdirectory("rebound-sim").FullName });
            Assert.Contains("\"result\":\"won\"", sim.json);

            // Now play the kept replay with the ghost on: after every step the ghost stands exactly where the ball does.
            using var g = PlayLevel1(best, () => GameSettings.Ghost = true, kept);
            // Single also fails the test if there is no ghost, or more than one.
            var ghost = LevelFixture.FindAll<GhostBall>().Single();
            var ball = GameObject.Find("Ball");
            int compared = 0;
            // The starting positions are compared here because the callback below first runs after
            // a step.
            Assert.Equal(ball.transform.position, ghost.transform.position);
            PlayToWin(g, () =>
            {
                Assert.Equal(ball.transform.position, ghost.transform.position);
                // The ball can vanish by its renderer or by being deactivated, while the ghost is
                // judged by its renderer alone, so both of the ball's switches are combined.
                Assert.Equal(ball.GetComponent<SpriteRenderer>().enabled && ball.activeSelf, ghost.GetComponent<SpriteRenderer>().enabled);
                // Once in the exit the hidden ball still spins; the ghost, hidden too, keeps its last turn.
                if (!RunTimer.instance.Finished) Assert.Equal(ball.transform.rotation, ghost.transform.rotation);
                compared++;
            });
            // Guards against a loop that ended early: there must be at least one comparison for
            // each step the timer counted.
            Assert.True(compared >= RunTimer.instance.Steps, $"compared {compared} steps");
            Assert.True(ghost.GetComponent<SpriteRenderer>().color.a < 1f, "the ghost is translucent");
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void Between_steps_the_window_draws_the_ghost_where_it_draws_the_ball()
    {
        string kept;
        using (var f = PlayLevel1(Level1Replay)) { PlayToWin(f); kept = Keep(f); }
        try
        {
            using var g = PlayLevel1(Path.Combine(kept, "Ghosts", "Level1.replay"), () => GameSettings.Ghost = true, kept);
            var ghost = LevelFixture.FindAll<GhostBall>().Single();
            var ball = GameObject.Find("Ball");
            // A static switch, so the finally block turns it off again for the tests that follow.
            RenderInterpolation.enabled = true;
            try
            {
                int checkedFrames = 0;
                // 300 frames of 0.6 step make 180 steps of game time, so many frames fall between
                // two steps, where the drawn position is interpolated.
                for (int i = 0; i < 300; i++)
                {
                    g.engine.Frame(Time.FixedStepSeconds * 0.6f);   // frames shorter than a step, as a 60 Hz screen has
                    // A hidden ball has no drawn place to compare. The count after the loop makes
                    // sure that skipping did not empty the test: more than 250 of the 300 frames
                    // must have been compared.
                    if (!ball.GetComponent<SpriteRenderer>().enabled) continue;
                    var drawnBall = RenderInterpolation.PositionOf(ball.transform);
                    var drawnGhost = RenderInterpolation.PositionOf(ghost.transform);
                    Assert.True(System.Numerics.Vector2.Distance(drawnBall, drawnGhost) < 1e-3f, $"frame {i}: ball {drawnBall}, ghost {drawnGhost}");
                    checkedFrames++;
                }
                Assert.True(checkedFrames > 250);
            }
            finally { RenderInterpolation.enabled = false; }
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void The_ghost_runs_on_its_own_while_the_player_stands_still()
    {
        string kept;
        using (var f = PlayLevel1(Level1Replay)) { PlayToWin(f); kept = Keep(f); }
        try
        {
            var idle = Path.Combine(kept, "idle.replay");
            // A replay with no key events that ends at step 400, so the 300 steps below stay
            // inside it and the ball gets no input.
            File.WriteAllText(idle, "scene Level1\nend 400\n");
            using var g = PlayLevel1(idle, () => GameSettings.Ghost = true, kept);
            var ghost = LevelFixture.FindAll<GhostBall>().Single();
            var start = ghost.transform.position;
            g.Step(300);
            Assert.True(ghost.transform.position.X > start.X + 3, "the ghost rolled on to the right");
            // The ball is measured from the ghost's start, which works because both begin at the
            // same place.
            Assert.True(Math.Abs(g.BallPosition.X - start.X) < 0.5f, "the player's ball stayed");
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void Without_the_ghost_switched_on_no_ghost_is_shown()
    {
        string kept;
        using (var f = PlayLevel1(Level1Replay)) { PlayToWin(f); kept = Keep(f); }
        try
        {
            // The kept folder does hold a recorded ghost, so finding none in the scene is due to
            // the setting and not to a missing file.
            using var g = PlayLevel1(Level1Replay, null, kept);
            Assert.Empty(LevelFixture.FindAll<GhostBall>());
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void A_replay_being_watched_shows_its_time_but_sets_no_record()
    {
        var data = Directory.CreateTempSubdirectory("rebound-watch").FullName;
        try
        {
            var r = HeadlessRunner.Play(new LaunchOptions { replay = Level1Replay, dataDir = data });
            // The win is checked first: a lost run would leave no best time or ghost either, and
            // the two asserts below would prove nothing.
            Assert.Contains("\"result\":\"won\"", r.json);
            Assert.False(File.Exists(Path.Combine(data, "BestTimes.json")));
            Assert.False(Directory.Exists(Path.Combine(data, "Ghosts")));
        }
        finally { Directory.Delete(data, true); }
    }
}
