using Rebound.Platform;
using Rebound.Scenes;

namespace Rebound.Bench;

/// <summary>
/// <c>replay-trace [LevelN|all]</c>: plays each replay as the headless runner does and prints a fingerprint of
/// every body's pose and velocity after every step (bit for bit), with the run's result. Two builds that print
/// the same lines play every level out identically, so a change meant to keep the simulation as it was can be
/// checked in seconds before the slower level check.
/// </summary>
static class ReplayTrace
{
    const float StepSeconds = 0.02f;
    const ulong FnvOffset = 14695981039346656037UL, FnvPrime = 1099511628211UL;

    public static int Run(string which)
    {
        var levels = which == "all" ? LevelBench.LevelsWithReplays() : new List<string> { which };
        foreach (var level in levels)
        {
            var replayPath = ContentPaths.Get("replays", level + ".replay");
            if (!File.Exists(replayPath)) { Console.Error.WriteLine($"no replay {replayPath}"); return 1; }
            Debug.LogSink = _ => { };
            var replay = Replay.Load(replayPath);
            var (hash, steps, result) = Play(level, replay);
            Console.WriteLine($"{level,-8} {hash:x16} after {steps} steps: {result}");
        }
        return 0;
    }

    static (ulong hash, long steps, string result) Play(string level, Replay replay)
    {
        var dataDir = Directory.CreateTempSubdirectory("rebound-trace").FullName;
        var engine = Engine.Create();
        Application.isHeadless = true;
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true, headless = true });
        GameSetup.BeforeFirstScene(level);
        engine.LoadSceneNow(level);
        Input.source = new ReplayInputSource(replay);
        ulong hash = FnvOffset;
        long frames = replay.endStep ?? 3000;
        for (long f = 0; f < frames && !RunReport.IsOver; f++)
        {
            engine.Frame(StepSeconds);
            var bodies = engine.Physics.bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i].body;
                if (body == null) continue;
                hash = Mix(hash, body.Position.X); hash = Mix(hash, body.Position.Y); hash = Mix(hash, body.Rotation);
                hash = Mix(hash, body.LinearVelocity.X); hash = Mix(hash, body.LinearVelocity.Y); hash = Mix(hash, body.AngularVelocity);
                var p = bodies[i].transform.position;
                hash = Mix(hash, p.X); hash = Mix(hash, p.Y);
            }
        }
        var result = RunReport.ToJsonLine(level, Time.fixedStepCount);
        long steps = Time.fixedStepCount;
        Input.source = null;
        engine.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
        return (hash, steps, result);
    }

    static ulong Mix(ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int i = 0; i < 4; i++) { hash ^= (bits >> (8 * i)) & 0xff; hash *= FnvPrime; }
        return hash;
    }
}
