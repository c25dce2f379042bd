/*
 * Steps the game frame by frame under the plan's control: Holds looks at the live game to decide
 * whether the current instruction is done, and until then its keys go to PlanKeys, which the
 * recorder wraps as the engine's input. The first failure ends the run before a replay is written.
 * Exit code 2 means a bad argument or plan, 1 a scene that didn't load, a plan that missed its
 * goal or a replay that differed.
 */
using Rebound;
using Rebound.Platform;
using Rebound.ReplayPlan;
using Rebound.Scenes;
using Rebound.State;

// Plays a plan headless, records the keys it held step by step as a replay beside the plan, then plays that
// replay back through the headless runner to prove it does the same. Exit code 0 only for a win, or, for an
// arcade plan that ends with 'over', for the game over it aimed at.
const int MaxStepsPerInstruction = 1500;

// Insisting on the extension also guarantees that the replay's path, made by changing it, differs
// from the plan's.
if (args.Length != 1 || !args[0].EndsWith(".plan", StringComparison.Ordinal))
{
    Console.Error.WriteLine("usage: replay-plan LEVEL.plan   (writes LEVEL.replay beside it)");
    return 2;
}
var planPath = args[0];
Plan plan;
try { plan = Plan.Parse(File.ReadAllText(planPath), Path.GetFileName(planPath)); }
catch (Exception e) when (e is FormatException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
var replayPath = Path.ChangeExtension(planPath, ".replay");
// Log lines are held back here and shown only when the scene or the plan fails.
var quiet = new List<string>();
Debug.LogSink = l => quiet.Add(l);

// An empty folder keeps progress saved by earlier runs from influencing this one; the check below
// gets its own for the same reason.
string dataDir = Directory.CreateTempSubdirectory("rebound-plan").FullName;
var engine = Engine.Create();
Application.isHeadless = true;
GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true });
GameSetup.BeforeFirstScene(plan.scene);
if (!engine.LoadSceneNow(plan.scene))
{
    Console.Error.WriteLine($"{planPath}: scene {plan.scene} couldn't be loaded: {string.Join(" | ", quiet)}");
    return 1;
}
var keys = new PlanKeys();
var recorder = new RecordingInputSource(keys, plan.scene);
Input.source = recorder;

string failure = null;
foreach (var step in plan.steps)
{
    // Counts the frames of this instruction only, so both 'for N' and the step limit start afresh
    // each time.
    int taken = 0;
    // The condition is tested before each frame, so one that already holds takes no frames, and
    // 'for 3' runs with taken at 0, 1 and 2.
    while (!Holds(step, taken))
    {
        // A lost result is what an 'over' instruction waits for, so there it isn't a failure.
        if (RunReport.result == RunReport.Lost && step.kind != Plan.Kind.Over) { failure = $"line {step.line} ('{step.text}'): the {(IsArcade() ? "game was over" : "level was lost")}"; break; }
        // Fails only while the instruction is unfinished: a win on the very frame that completes
        // it gets past, because Holds is asked first.
        if (RunReport.result == RunReport.Won && step.kind != Plan.Kind.Won) { failure = $"line {step.line}: the level was won before the plan ended"; break; }
        // The limit also applies to 'for': 'for 2000' fails once 1500 frames have run.
        if (taken >= MaxStepsPerInstruction) { failure = $"line {step.line} ('{step.text}'): not done after {MaxStepsPerInstruction} steps; ball at {Where()}"; break; }
        keys.held = step.keys;
        engine.Frame(Time.FixedStepSeconds);
        taken++;
    }
    // The breaks above leave only the inner loop; this one abandons the rest of the plan.
    if (failure != null) break;
    // REBOUND_PLAN_TRACE=1 shows where each instruction left the ball, to find where a plan goes astray.
    if (Environment.GetEnvironmentVariable("REBOUND_PLAN_TRACE") == "1")
        Console.Error.WriteLine(IsArcade()
            ? $"line {step.line}: step {Time.fixedStepCount}, ball {Where()}, ring at {RingAt()}, score {GameManager.currentBallThrowScore}, lives {BallThrow.instance.LifeCount}"
            : $"line {step.line}: step {Time.fixedStepCount}, ball {Where()}, rings left {LevelManager.instance?.ringCount}, lives {LevelManager.instance?.livesCount}");
}
string goal = plan.EndsAtGameOver ? RunReport.Lost : RunReport.Won;
// Looks at the result only if nothing failed earlier, so the first cause is the one reported.
if (failure == null && RunReport.result != goal) failure = plan.EndsAtGameOver ? "the plan ended before the game was over" : $"the plan ended without winning; ball at {Where()}";
if (failure != null)
{
    Console.Error.WriteLine($"{planPath}: {failure}");
    foreach (var l in quiet) if (l.StartsWith("error")) Console.Error.WriteLine("  " + l);
    engine.Dispose();
    return 1;
}
// Reached only with the goal met, so a failed plan leaves an existing replay untouched.
recorder.Save(replayPath);
// Taken before the shutdown, while the result and step count of this run still stand.
var recorded = RunReport.ToJsonLine(plan.scene, Time.fixedStepCount);
engine.Shutdown();
Input.source = null;

// The proof: the written replay, played by the headless runner in a fresh engine and data folder, wins the same way.
var verifyDir = Directory.CreateTempSubdirectory("rebound-plan-check").FullName;
var played = HeadlessRunner.Play(new LaunchOptions { replay = replayPath, dataDir = verifyDir });
Console.Out.WriteLine(played.json);
// Compares the whole lines as text, so a difference in any reported field, the step count
// included, fails the check.
if (played.json != recorded)
{
    Console.Error.WriteLine($"{replayPath}: playing the replay back gave {played.json}, the plan gave {recorded}");
    return 1;
}
// Leftover temporary folders don't affect the exit code.
try { Directory.Delete(dataDir, true); Directory.Delete(verifyDir, true); } catch { }
return played.json.Contains("\"result\":\"" + goal + "\"") ? 0 : 1;

// A missing ball, level or arcade makes its conditions false instead of throwing, so the
// instruction waits until it appears or the step limit is reached.
bool Holds(Plan.Step s, int taken)
{
    var ball = Ball.instance;
    var p = ball != null ? ball.transform.position : default;
    var arcade = BallThrow.instance;
    return s.kind switch
    {
        Plan.Kind.For => taken >= (int)s.value,
        Plan.Kind.XAtLeast => ball != null && ball.gameObject.activeInHierarchy && p.X >= s.value,
        Plan.Kind.XAtMost => ball != null && ball.gameObject.activeInHierarchy && p.X <= s.value,
        Plan.Kind.YAtLeast => ball != null && ball.gameObject.activeInHierarchy && p.Y >= s.value,
        Plan.Kind.YAtMost => ball != null && ball.gameObject.activeInHierarchy && p.Y <= s.value,
        Plan.Kind.Grounded => ball != null && ball.IsGrounded,
        Plan.Kind.Airborne => ball != null && !ball.IsGrounded,
        // The level's counters are set on its first frame; before it they read 0 and would pass at once.
        Plan.Kind.RingsAtMost => LevelStarted() && LevelManager.instance.ringCount <= s.value,
        Plan.Kind.LivesAtMost => arcade != null ? arcade.LifeCount <= s.value : LevelStarted() && LevelManager.instance.livesCount <= s.value,
        Plan.Kind.Aiming => arcade != null && arcade.IsAiming && !arcade.IsGameOver,
        Plan.Kind.Landed => arcade != null && BallThrow.groundHit,
        Plan.Kind.ScoreAtLeast => arcade != null && GameManager.currentBallThrowScore >= s.value,
        Plan.Kind.Over => arcade != null && arcade.IsGameOver,
        Plan.Kind.Won => RunReport.result == RunReport.Won,
        _ => false,
    };
}

bool LevelStarted() => LevelManager.instance != null && Time.frameCount > 0;

bool IsArcade() => BallThrow.instance != null;

string RingAt()
{
    var r = GameObject.Find("RingHolder");
    return r == null ? "(no ring)" : $"({r.transform.position.X:0.00}, {r.transform.position.Y:0.00})";
}

string Where()
{
    // The arcade has its own ball, so it is asked first; Ball.instance serves the levels.
    if (BallThrow.instance is { } arcade)
    {
        var q = arcade.ballRigidbody.transform.position;
        return $"({q.X:0.00}, {q.Y:0.00})";
    }
    var b = Ball.instance;
    return b == null ? "(no ball)" : $"({b.transform.position.X:0.00}, {b.transform.position.Y:0.00})" + (b.gameObject.activeInHierarchy ? "" : " hidden");
}

/// <summary>The keys the plan holds this step.</summary>
sealed class PlanKeys : IInputSource
{
    public Key[] held = Array.Empty<Key>();
    /// <summary>
    /// Only presses keys: one that isn't held is left as it arrives in state.
    /// </summary>
    public void Poll(InputState state) { foreach (var k in held) state.keys[(int)k] = true; }
}
