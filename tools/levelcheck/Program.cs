/*
 * Works in two modes: tracing one replay, which returns early, or checking the whole campaign. The
 * check first gathers the facts of all levels, because NewIdeas and CheckIdeas compare levels with
 * each other. It then goes level by level, adding each rule's findings to one shared list and
 * printing a summary line. That list is printed last, and its count decides the closing line and
 * the exit code.
 */
using Rebound.LevelCheck;
using Rebound.Platform;
using Rebound.State;

// Checks every level against the campaign's design rules and prints one line a level, then every problem.
// Exit code 0 only when there are none. "--no-replays" skips playing the replays (the fast, map-only rules).
// "--trace N [EVERY]" prints where level N's replay has the ball every EVERY steps (25 unless told), to place checkpoints.
int traceAt = Array.IndexOf(args, "--trace");
// Without a whole number after it, "--trace" is passed over and the full check runs instead.
if (traceAt >= 0 && traceAt + 1 < args.Length && int.TryParse(args[traceAt + 1], out int traced))
{
    int every = traceAt + 2 < args.Length && int.TryParse(args[traceAt + 2], out int e) ? e : 25;
    var r = LevelRules.PlayReplay(ContentPaths.Get("replays", $"Level{traced}.replay"), (step, ball) =>
    {
        if (step % every == 0)
            Console.WriteLine($"step {step,5} ({step * Time.FixedStepSeconds,5:0.0} s)  ball ({ball.transform.position.X,6:0.00}, {ball.transform.position.Y,6:0.00})" +
                              (ball.IsGrounded ? "  grounded" : "") + (ball.gameObject.activeInHierarchy ? "" : "  hidden"));
    });
    Console.WriteLine($"{r.result} at step {r.steps}; checkpoints at steps {string.Join(", ", r.checkpointSteps)}");
    return 0;
}
bool playReplays = !args.Contains("--no-replays");
var info = LevelInfo.LoadCampaign();
var campaign = new List<LevelRules.LevelFacts>();
var problems = new List<string>();
for (int n = 1; n <= LevelInfo.LevelCount; n++)
    campaign.Add(LevelRules.Facts(n, LevelRules.ReadMap(n)));
var fresh = LevelRules.NewIdeas(campaign);
foreach (var f in campaign)
{
    problems.AddRange(LevelRules.CheckStars(f, info));
    // Level numbers start at 1 but the arrays in info start at 0, so level 1 reads entry 0; fresh
    // is looked up by the level number itself.
    problems.AddRange(LevelRules.CheckBorders(f, info.levelballType[f.level - 1]));
    string line = $"Level{f.level,-3} rings {f.rings} checkpoints {f.checkpoints} bubbles {f.bubbles}  best {f.MaxScore,5}  " +
                  $"stars {info.starScores[f.level - 1].star2,5}/{info.starScores[f.level - 1].star3,5}";
    if (playReplays)
    {
        var run = LevelRules.PlayReplay(ContentPaths.Get("replays", $"Level{f.level}.replay"));
        problems.AddRange(LevelRules.CheckReplay(f, run));
        // First meetings are timed from the replay, so "--no-replays" leaves this rule out along
        // with CheckReplay.
        if (f.level <= LevelRules.TeachingLevels)
        {
            problems.AddRange(LevelRules.CheckFirstMeeting(f, fresh[f.level], run));
            foreach (var idea in fresh[f.level])
                if (LevelRules.FirstMeeting(f, idea, run) is { } met)
                    line += $"  {idea} first met {met.secondsSinceCheckpoint:0.0} s after a checkpoint";
        }
        line += $"  replay {run.result} {run.stars}* {run.score,5} in {run.steps * Time.FixedStepSeconds,5:0.0} s, " +
                $"longest stretch {LevelRules.LongestGapSeconds(run),4:0.0} s";
    }
    if (fresh[f.level].Count > 0) line += "  new: " + string.Join(", ", fresh[f.level]);
    Console.WriteLine(line);
}
// Needs the whole campaign, so it runs once, outside the loop.
problems.AddRange(LevelRules.CheckIdeas(campaign));
foreach (var p in problems) Console.WriteLine("problem: " + p);
Console.WriteLine(problems.Count == 0 ? "every level keeps the rules" : $"{problems.Count} problems");
return problems.Count == 0 ? 0 : 1;
