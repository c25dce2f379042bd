using Rebound.Platform;
using Rebound.Scenes;

namespace Rebound.Bench;

/// <summary>
/// <c>replay-hash [LevelN...]</c>: plays each level's replay once and prints one hash of every body's pose and
/// velocity and of the live trigger pairs (in their order) after every step, with the run's result. Two builds
/// that print the same hashes play every replay bit for bit the same, so a change meant to keep the simulation
/// as it was can be checked against the build before it.
/// </summary>
public static class ReplayHash
{
    const ulong OffsetBasis = 1469598103934665603UL, Prime = 1099511628211UL;
    const float StepSeconds = 1f / 50f;
    const long MaxSteps = 3000;

    public static int Run(string[] levels)
    {
        // POSES_ONLY: the bodies alone, without the trigger pairs (a change to which pairs exist, that no listener
        // hears, must leave this hash as it was).
        bool posesOnly = Environment.GetEnvironmentVariable("REBOUND_HASH_POSES_ONLY") == "1";
        var list = levels.Length > 0 ? new List<string>(levels) : LevelBench.LevelsWithReplays();
        var quiet = new List<string>();
        Debug.LogSink = l => { if (quiet.Count < 100) quiet.Add(l); };
        foreach (var level in list)
        {
            var path = ContentPaths.Get("replays", level + ".replay");
            if (!File.Exists(path)) { Console.Error.WriteLine($"no replay {path}"); return 1; }
            var replay = Replay.Load(path);
            var engine = LevelBench.StartReplay(level, replay, "rebound-hash", out var dataDir);
            long frames = replay.endStep ?? MaxSteps;
            ulong h = OffsetBasis;
            void Mix(ulong v) { h ^= v; h *= Prime; }
            void MixFloat(float f) => Mix((uint)BitConverter.SingleToInt32Bits(f));
            for (long f = 0; f < frames; f++)
            {
                engine.Frame(StepSeconds);
                var world = engine.Physics;
                foreach (var rb in world.bodies)
                {
                    if (rb.body == null) continue;
                    MixFloat(rb.body.Position.X); MixFloat(rb.body.Position.Y); MixFloat(rb.body.Rotation);
                    MixFloat(rb.body.LinearVelocity.X); MixFloat(rb.body.LinearVelocity.Y);
                }
                if (!posesOnly) foreach (var p in world.triggers.Active) Mix((ulong)p.key);
                if (RunReport.IsOver) break;
            }
            Console.WriteLine($"{level} {h:x16} {RunReport.ToJsonLine(level, Time.fixedStepCount)}");
            Input.source = null;
            engine.Dispose();
            try { Directory.Delete(dataDir, true); } catch { }
        }
        return 0;
    }
}
