/*
 * Plays the ball-throw arcade through an ArcadeFixture and checks throws, scoring, lives, focus,
 * layout and saved best score. Tests write the pointer, keys, stick or pad state into the
 * fixture's input and step frames, since a press or release is only noticed when a step polls it.
 * A throw takes two steps: the release sets the ball free, and the following physics step gives it
 * the speed from which the force is worked out. Scores and round flags are static in GameManager
 * and BallThrow, which is why the replay tests, run through HeadlessRunner without a fixture
 * around them, reset those classes themselves.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The ball-throw arcade played as a player plays it: drags with the pointer, keys through the input layer.</summary>
public class ChallengeModeTests
{
    /// <summary>The force of the one step after a throw, worked back from the ball's speed (gravity taken out).</summary>
    static Vector2 ForceOfFirstStep(ArcadeFixture f)
    {
        // One step from rest gives v = (gravity + force / mass) * dt, solved here for the force.
        // With mass 1 and dt 0.02, a force of 10 across gives a speed of 0.2, and 0.2 * 1 / 0.02
        // is 10 again. It holds only after exactly one physics step; later the speed has added up
        // over several.
        var v = f.BallBody.velocity;
        float dt = Time.FixedStepSeconds;
        return (v - ChallengeModeScene.Gravity * dt) * f.BallBody.mass / dt;
    }

    /// <summary>
    /// The throw runs opposite to the pull and has 5 units of force for each unit of distance: a
    /// pull of (-2, -1) gives (10, 5).
    /// </summary>
    [Fact]
    public void A_release_two_left_and_one_below_the_ball_throws_with_a_force_of_10_by_5()
    {
        using var f = new ArcadeFixture();
        var ball = f.BallPosition;
        // The press is deliberately not on the ball's centre. The force counts from the ball to
        // the release point; measured from this press it would be only (7.5, 4).
        f.input.pointer = ArcadeFixture.ScreenOf(ball + new Vector2(-0.5f, -0.2f));
        f.input.pointerDown = true;
        f.Step();
        f.input.pointer = ArcadeFixture.ScreenOf(ball + new Vector2(-2f, -1f));
        f.Step();
        // While held the dots point along the pull, from the finger through the ball.
        Assert.Equal(MathF.Atan2(1, 2) * Mathf.Rad2Deg, f.Controller.targetDots.rotation, 2);
        Assert.True(f.Controller.IsAiming);

        f.input.pointerDown = false;
        // The ball has turned dynamic here but has no speed from the throw yet, so the force
        // cannot be measured until after one more step.
        f.Step();   // the release throws
        Assert.False(f.Controller.targetDots.gameObject.activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, f.BallBody.bodyType);
        f.Step();   // the force acts for the next physics step
        var force = ForceOfFirstStep(f);
        Assert.Equal(10f, force.X, 2);
        Assert.Equal(5f, force.Y, 2);
        Assert.Contains("Force Pos (2.0, 1.0)", f.LogSnapshot());
    }

    /// <summary>
    /// The ring is carried to the flying ball instead of aiming at it, so the passes do not depend
    /// on where the ring was placed for this round.
    /// </summary>
    [Fact]
    public void A_ring_passed_scores_once_keeps_the_best_and_the_round_starts_again_three_seconds_after_the_landing()
    {
        using var f = new ArcadeFixture();
        var ring = GameObject.Find("Ring").GetComponent<BallThrowRing>();
        f.Drag(f.BallPosition + new Vector2(-0.4f, -0.4f), f.BallPosition + new Vector2(-2.2f, -1.6f));
        f.Step(10);
        // The ring comes to meet the ball in flight, and again: a second pass in the same round counts for nothing.
        f.RingHolder.position = f.BallPosition + new Vector2(0.2f, 0f);
        f.Step(3);
        Assert.Equal(1, GameManager.currentBallThrowScore);
        Assert.Same(Sprites.Get("ring_back_passed.png"), ring.upperRingPart.sprite);
        Assert.Equal(1, GameManager.bestBallThrowScore);
        Assert.Equal("1", f.Controller.score.text);
        // Takes the ring well away from the ball, so that bringing it back makes a real second
        // pass and not one long contact.
        f.RingHolder.position = new Vector2(30f, 30f);
        f.Step(3);
        f.RingHolder.position = f.BallPosition + new Vector2(0.2f, 0f);
        f.Step(3);
        Assert.Equal(1, GameManager.currentBallThrowScore);

        f.StepUntil(() => BallThrow.groundHit, 400, "landing");
        // A throw that passed the ring costs no life, so all three are left after the landing.
        Assert.Equal(3, f.Controller.LifeCount);
        // The two waits lie around the three seconds: after 2.9 s the round has not restarted,
        // after 3.1 s it has.
        f.StepSeconds(2.9f);
        Assert.False(f.Controller.IsAiming);
        f.StepSeconds(0.2f);
        Assert.True(f.Controller.IsAiming);
        // A new round puts everything back: the ball's place, the aiming dots, both static flags,
        // the ring's picture and a newly drawn ring position.
        Assert.Equal(ChallengeModeScene.BallStart, f.BallPosition);
        Assert.True(f.Controller.targetDots.gameObject.activeSelf);
        Assert.False(BallThrow.groundHit);
        Assert.False(BallThrow.ringTaken);
        Assert.Same(Sprites.Get("ring_back.png"), ring.upperRingPart.sprite);
        Assert.InRange(f.RingHolder.position.X, 2.8f, 6.5f);
    }

    /// <summary>
    /// Each missed throw costs one life at the landing, so the count runs 3, 2, 1, 0, and the label
    /// must follow it. The best of 7 set beforehand has to survive a game that scores 0.
    /// </summary>
    [Fact]
    public void Three_missed_throws_end_the_game_with_the_best_score_kept()
    {
        using var f = new ArcadeFixture(() => GameManager.bestBallThrowScore = 7);
        for (int life = 3; life >= 1; life--)
        {
            Assert.Equal(life, f.Controller.LifeCount);
            f.ThrowShort();
            f.StepUntil(() => BallThrow.groundHit, 300, "landing");
            Assert.Equal(life - 1, f.Controller.LifeCount);
            Assert.Equal((life - 1).ToString(), f.Controller.lifeText.text);
            // Skipped after the last life, because no further round begins and the wait would run
            // out.
            if (life > 1) f.StepUntil(() => f.Controller.IsAiming, 200, "next round");
        }
        var panel = f.Controller.gameoverPanel;
        Assert.True(panel.activeSelf);
        // The restart is scheduled by method name, so this shows that none is pending. The four
        // seconds that follow outlast the usual three and confirm it.
        Assert.False(f.Controller.IsInvoking("ResetRound"));
        f.StepSeconds(4f);
        Assert.False(f.Controller.IsAiming);   // no further round
        Assert.Equal(7, GameManager.bestBallThrowScore);
        Assert.Equal("7", f.Controller.gameoverBestText.text);
        Assert.Equal("0", f.Controller.gameoverScoreText.text);
        // A score of 0 does not beat 7, so the badge for a new best stays hidden.
        Assert.False(f.Controller.newBestBadge.activeSelf);
        Assert.Equal(RunReport.Lost, RunReport.result);

        // Playing again loads the same scene, which must come up with full lives, a hidden panel
        // and the ball ready to be aimed.
        f.Click("Canvas/GameOverPanel/Window/PlayAgain");
        f.Step();
        Assert.Equal(ChallengeModeScene.Name, f.SceneName);
        Assert.Equal(3, f.Controller.LifeCount);
        Assert.False(f.Controller.gameoverPanel.activeSelf);
        Assert.True(f.Controller.IsAiming);
    }

    [Fact]
    public void A_press_on_a_button_is_the_buttons_not_an_aim_and_the_back_button_goes_to_the_menu()
    {
        using var f = new ArcadeFixture();
        var back = GameObject.Find("Canvas/Play/BackButton").GetComponent<RectTransform>().GetScreenRect().center;
        // Pressed on the button, slid off it onto the field and let go there: neither a click nor a throw.
        f.input.pointer = back;
        // The press belongs to the button it began on. Let go one unit left and one below the
        // ball, it would throw with a force of (5, 5) if it were taken for an aim.
        f.input.pointerDown = true;
        f.Step();
        f.input.pointer = ArcadeFixture.ScreenOf(f.BallPosition + new Vector2(-1f, -1f));
        f.Step(3);
        f.input.pointerDown = false;
        f.Step(2);
        // Still aiming means that nothing was thrown, and the unchanged scene means that the back
        // button did not fire either.
        Assert.True(f.Controller.IsAiming);
        Assert.Equal(ChallengeModeScene.Name, f.SceneName);

        f.Click("Canvas/Play/BackButton");
        f.Step();
        Assert.Equal("MainScene", f.SceneName);
    }

    /// <summary>
    /// The game is lost with the mouse and then continued with keys alone, so the focus has to be
    /// on the panel without any click there.
    /// </summary>
    [Fact]
    public void On_the_game_over_panel_the_keys_reach_its_buttons_and_Enter_plays_again()
    {
        using var f = new ArcadeFixture();
        for (int i = 0; i < 3; i++)
        {
            // The round after a landing starts only after its delay, so each throw waits for the
            // ball to be ready first.
            f.StepUntil(() => f.Controller.IsAiming, 300, "aiming");
            f.ThrowShort();
            f.StepUntil(() => BallThrow.groundHit, 300, "landing");
        }
        Assert.True(f.Controller.IsGameOver);
        f.Step();
        Assert.Equal("PlayAgain", FocusNavigator.focused?.name);
        // The arrows now move between the panel's buttons (the first key after the mouse only shows where the focus is).
        for (int i = 0; i < 2; i++)
        {
            f.input.keys.Add(Key.Left);
            f.Step();
            // The key is released for a step between presses, so the second one counts as a new
            // press and not as the first still held.
            f.input.keys.Remove(Key.Left);
            f.Step();
        }
        Assert.Equal("Menu", FocusNavigator.focused?.name);
        // Goes back from Menu to PlayAgain, so that Enter restarts the arcade and does not leave
        // it.
        f.input.keys.Add(Key.Right);
        f.Step();
        f.input.keys.Remove(Key.Right);
        f.Step();
        f.input.keys.Add(Key.Enter);
        f.Step();
        f.input.keys.Remove(Key.Enter);
        f.Step(2);
        Assert.Equal(ChallengeModeScene.Name, f.SceneName);
        Assert.False(f.Controller.IsGameOver);
        Assert.Equal(3, f.Controller.LifeCount);
    }

    /// <summary>
    /// Each position check compares a yes-or-no answer with the mirrored column, so one line covers
    /// both languages: the same comparison must be false in English and true in Arabic.
    /// </summary>
    [Theory]
    [InlineData("English", false)]
    [InlineData("Arabic", true)]
    public void In_Arabic_the_screen_reads_from_the_right(string language, bool mirrored)
    {
        using var f = new ArcadeFixture(language: language);
        f.Step();
        // Uses the centre of the rectangle on the screen, after layout and mirroring, and not the
        // position stored on the object.
        static float X(string path) => GameObject.Find(path).GetComponent<RectTransform>().GetScreenRect().center.X;
        Assert.Equal(mirrored, X("Canvas/Play/BackButton") > Screen.width / 2f);
        Assert.Equal(mirrored, X("Canvas/Play/LifeIcon") < Screen.width / 2f);
        Assert.Equal(mirrored ? "الأفضل 0" : "Best 0", f.Controller.bestText.text);
        // The panel is switched on directly, as only the places of its parts matter here and not
        // how the game was lost.
        f.Controller.gameoverPanel.SetActive(true);
        Assert.Equal(mirrored, X("Canvas/GameOverPanel/Window/PlayAgain") < X("Canvas/GameOverPanel/Window/Menu"));
        Assert.Equal(mirrored, X("Canvas/GameOverPanel/Window/Score") > X("Canvas/GameOverPanel/Window/Best"));
    }

    [Fact]
    public void The_back_key_returns_to_the_menu()
    {
        using var f = new ArcadeFixture();
        f.input.keys.Add(Key.Escape);
        f.Step(2);
        Assert.Equal("MainScene", f.SceneName);
    }

    /// <summary>
    /// Times are given in steps of 0.02 s: 25 steps turn the aim for 0.5 s one way and 10 steps for
    /// 0.2 s back, which leaves 0.3 s worth of turning.
    /// </summary>
    [Fact]
    public void Keys_turn_the_aim_and_holding_jump_sets_the_power_of_the_throw()
    {
        using var f = new ArcadeFixture();
        Assert.Equal(BallThrow.KeyAimStartDegrees, f.Controller.targetDots.rotation, 2);
        f.input.keys.Add(Key.Left);
        f.Step(25);   // half a second anticlockwise
        f.input.keys.Remove(Key.Left);
        float aim = BallThrow.KeyAimStartDegrees + 0.5f * BallThrow.KeyAimTurnDegreesPerSecond;
        Assert.Equal(aim, f.Controller.KeyAimDegrees, 2);
        Assert.Equal(aim, f.Controller.targetDots.rotation, 2);
        f.input.keys.Add(Key.Right);
        f.Step(10);
        f.input.keys.Remove(Key.Right);
        aim -= 0.2f * BallThrow.KeyAimTurnDegreesPerSecond;
        Assert.Equal(aim, f.Controller.KeyAimDegrees, 2);

        f.input.keys.Add(Key.Space);
        // Half power is 30 steps of 0.02 s out of 1.2 s. One more is stepped because the step that
        // first sees the key only starts the sweep.
        f.Step(31);   // 0.6 s of the 1.2 s sweep: half power
        Assert.Equal(0.5f, f.Controller.KeyPower, 2);
        Assert.True(f.Controller.IsAiming);
        f.input.keys.Remove(Key.Space);
        f.Step();   // letting go throws
        Assert.Equal(RigidbodyType2D.Dynamic, f.BallBody.bodyType);
        f.Step();
        var force = ForceOfFirstStep(f);
        // Power slides between the shortest and the longest key drag, so 0.5 lies midway between
        // them. That drag times the force magnitude is then compared with the length of the
        // measured force.
        float drag = BallThrow.KeyMinDragUnits + 0.5f * (BallThrow.KeyMaxDragUnits - BallThrow.KeyMinDragUnits);
        Assert.Equal(drag * BallThrow.DefaultForceMagnitude, force.Length(), 1);
        Assert.Equal(aim, MathF.Atan2(force.Y, force.X) * Mathf.Rad2Deg, 1);

        // In flight the keys do nothing more.
        f.input.keys.Add(Key.Space);
        f.Step(5);
        f.input.keys.Remove(Key.Space);
        var v = f.BallBody.velocity;
        f.Step();
        // Only the sideways speed is compared, since gravity goes on changing the vertical one
        // during flight.
        Assert.Equal(v.X, f.BallBody.velocity.X, 3);
    }

    /// <summary>
    /// A stick pushed fully left for 25 steps must turn the aim exactly as far as the Left key does
    /// in the same time.
    /// </summary>
    [Fact]
    public void A_pad_turns_the_aim_with_its_stick_and_throws_on_letting_go_of_A()
    {
        using var f = new ArcadeFixture();
        f.input.stick = new Vector2(-1f, 0f);
        f.Step(25);
        f.input.stick = Vector2.Zero;
        float aim = BallThrow.KeyAimStartDegrees + 0.5f * BallThrow.KeyAimTurnDegreesPerSecond;
        Assert.Equal(aim, f.Controller.KeyAimDegrees, 2);
        f.input.stick = new Vector2(0.2f, 0f);   // inside the dead zone: no turn
        f.Step(10);
        Assert.Equal(aim, f.Controller.KeyAimDegrees, 2);
        f.input.pad.Add(PadButton.A);
        f.Step(10);
        f.input.pad.Remove(PadButton.A);
        // The first step notices the release and throws, the second applies the force. Only its
        // direction is checked, as the power depends on how long A was held.
        f.Step(2);
        Assert.Equal(RigidbodyType2D.Dynamic, f.BallBody.bodyType);
        var force = ForceOfFirstStep(f);
        Assert.Equal(aim, MathF.Atan2(force.Y, force.X) * Mathf.Rad2Deg, 1);
    }

    /// <summary>
    /// The rows are a negative score, the first value above the allowed maximum and the largest
    /// int, so both ends of the range are covered.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(GameManager.MaxBallThrowScore + 1)]
    [InlineData(int.MaxValue)]
    public void A_stored_best_that_is_not_a_sane_score_reads_as_0_and_is_written_back_as_0(int stored)
    {
        // Writes the preference directly under its key, so the bad value is in the store before
        // the game reads it.
        using var f = new ArcadeFixture(() => { PlayerPrefs.SetInt("bestBallThrowScore", stored); PlayerPrefs.Save(); });
        Assert.Equal("Best 0", f.Controller.bestText.text);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the repaired
        // value was written back.
        Assert.Equal(0, PlayerPrefs.GetInt("bestBallThrowScore", -1));
    }

    /// <summary>
    /// Here the key holds a string. The number must replace it, so reading the key as an integer
    /// finds 0 while reading it as text falls back to the default.
    /// </summary>
    [Fact]
    public void A_stored_best_of_the_wrong_kind_reads_as_0_and_is_written_back_as_a_number()
    {
        using var f = new ArcadeFixture(() => PlayerPrefs.SetString("bestBallThrowScore", "lots"));
        Assert.Equal(0, GameManager.bestBallThrowScore);
        Assert.Equal(0, PlayerPrefs.GetInt("bestBallThrowScore", -1));
        Assert.Equal("", PlayerPrefs.GetString("bestBallThrowScore", ""));
    }

    /// <summary>
    /// After one ring the score is 1: it replaces a best of 0, equals a best of 1 and leaves a best
    /// of 5 alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void A_ring_raises_the_best_only_when_the_score_reaches_it(int bestBefore, int bestAfter)
    {
        using var f = new ArcadeFixture(() => GameManager.bestBallThrowScore = bestBefore);
        f.Drag(f.BallPosition + new Vector2(-0.4f, -0.4f), f.BallPosition + new Vector2(-2.2f, -1.6f));
        f.Step(10);
        f.RingHolder.position = f.BallPosition + new Vector2(0.2f, 0f);
        f.Step(3);
        Assert.Equal(1, GameManager.currentBallThrowScore);
        Assert.Equal(bestAfter, GameManager.bestBallThrowScore);
        Assert.Equal("Best " + bestAfter, f.Controller.bestText.text);
    }

    [Fact]
    public void Every_round_reset_puts_the_ring_between_2_8_and_6_5_across_and_inside_its_height_range()
    {
        using var f = new ArcadeFixture();
        // Starting from the opposite extremes lets the first position set both values.
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            BallThrowRing.FireResetRing();
            var p = f.RingHolder.position;
            Assert.InRange(p.X, 2.8f, 6.5f);
            Assert.InRange(p.Y, ChallengeModeScene.RingMinY, ChallengeModeScene.RingMaxY);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        // The allowed range is 3.7 wide, so 500 draws have to cover more than 3 of it. A ring
        // stuck in one place would pass the range checks above but fail here.
        Assert.True(maxX - minX > 3f, "the ring should wander over the whole range");
    }

    [Fact]
    public void The_arcade_replay_passes_a_ring_then_ends_at_game_over_with_a_score_of_1()
    {
        // The run saves into a directory of its own, so no earlier best score can influence it and
        // nothing is left behind for other runs.
        var dataDir = Directory.CreateTempSubdirectory("rebound-arcade-replay").FullName;
        var oldSink = Debug.LogSink;
        var log = new List<string>();
        // The sink is static, so the old one is kept and put back in the finally block. The
        // collected lines become the failure message if the run ends with an error code.
        Debug.LogSink = l => log.Add(l);
        try
        {
            var r = HeadlessRunner.Play(new LaunchOptions { replay = ContentPaths.Get("replays", "ChallengeMode.replay"), dataDir = dataDir });
            Assert.True(r.exitCode == 0, string.Join("\n", log));
            // Compared as a whole string, so field order and the exact step count matter too. Any
            // change in physics or timing that shifts the landing shows up here.
            Assert.Equal("{\"scene\":\"ChallengeMode\",\"result\":\"lost\",\"stars\":0,\"score\":1,\"lives\":0,\"steps\":734}", r.json);
        }
        finally
        {
            Debug.LogSink = oldSink;
            // The replay ran inside this process and leaves its score and round flags in static
            // fields, which would otherwise reach the next test.
            GameManager.ResetStatics();
            BallThrow.ResetStatics();
            // Removing the directory is best effort. An exception here would hide the result of
            // the assertions above.
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    [Fact]
    public void A_run_thrown_with_the_mouse_and_recorded_plays_back_the_same()
    {
        var replayPath = Path.Combine(Path.GetTempPath(), $"rebound-arcade-{Guid.NewGuid():N}.replay");
        var dataDir = Directory.CreateTempSubdirectory("rebound-arcade-playback").FullName;
        string expected;
        try
        {
            // The block ends the live game before the replay begins, because both use the same
            // static engine state.
            using (var f = new ArcadeFixture())
            {
                // The recorder wraps the fixture's input and takes its place as the source, so
                // ThrowShort still drives f.input while each poll is written down.
                var recorder = new RecordingInputSource(f.input, ChallengeModeScene.Name);
                Input.source = recorder;
                f.ThrowShort();
                f.StepUntil(() => BallThrow.groundHit, 300, "landing");
                f.Step(10);
                recorder.Save(replayPath);
                Assert.Equal(2, f.Controller.LifeCount);
                // Built while the live run still stands, as both the report and the step counter
                // are static and change with the next run.
                expected = RunReport.ToJsonLine(ChallengeModeScene.Name, Time.fixedStepCount);
            }
            // Makes sure the recording really holds a pointer press. Without it, two runs in which
            // nothing was thrown could also agree.
            Assert.Contains(" pointer down ", File.ReadAllText(replayPath));
            var played = HeadlessRunner.Play(new LaunchOptions { replay = replayPath, dataDir = dataDir });
            Assert.Equal(expected, played.json);
        }
        finally
        {
            GameManager.ResetStatics();
            BallThrow.ResetStatics();
            File.Delete(replayPath);
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
