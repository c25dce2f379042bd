using System.Diagnostics;
using Debug = Rebound.Platform.Debug;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Platform;
using Rebound.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Bench;

/// <summary>
/// Benchmarks on the shipped levels.
/// <list type="bullet">
/// <item><c>level-physics [LevelN]</c>: the level's map (tiles and colliders, no game components) and a ball: one
///   engine physics step against a bare Aether World.Step of the same bodies, and bytes allocated per step.</item>
/// <item><c>replay [LevelN]</c>: the whole game playing the level's replay headless: multiples of real time, and
///   bytes allocated per physics step once the scene runs.</item>
/// </list>
/// </summary>
static class LevelBench
{
    const float StepSeconds = 0.02f;
    const int Blocks = 15, WarmupBlocks = 5, StepsPerBlock = 1000, StepsPerChunk = 50;
    const double RatioGoal = 1.3, RealTimeGoal = 1000;
    /// <summary>Steps after the scene starts that are left out of the allocation count (first frames warm caches).</summary>
    const int SettleSteps = 50;

    public static int RunPhysics(string level)
    {
        var quiet = new List<string>();
        Debug.LogSink = l => quiet.Add(l);
        using var engine = Engine.Create("Bench");
        // The map alone: tile layers and their colliders, map objects skipped.
        var registry = new LevelObjectRegistry();
        engine.AddSceneSource(new TiledSceneSource(ContentPaths.Get("levels"), registry, ContentPaths.Root));
        if (!engine.LoadSceneNow(level)) { Console.Error.WriteLine(string.Join("\n", quiet)); return 1; }
        Physics2D.gravity = LevelScene.Gravity;
        var start = StartOf(level);
        var ballObject = new GameObject("Ball");
        ballObject.transform.position = start;
        var circle = ballObject.AddComponent<CircleCollider2D>();
        circle.radius = Rebound.Ball.ColliderRadiusSmall;
        circle.density = LevelObjects.BallDensity;
        var ball = ballObject.AddComponent<Rigidbody2D>();
        var physics = engine.Physics;
        physics.Step(StepSeconds);
        var bare = PhysicsBench.CloneIntoBareWorld(physics.world, out Body bareBall);

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        long engineBytes = 0;
        var sw = new Stopwatch();
        for (int block = 0; block < Blocks; block++)
        {
            ball.position = start; ball.velocity = new Vector2(7, 0);
            bareBall.SetTransform(new AVec(start.X, start.Y), 0); bareBall.LinearVelocity = new AVec(7, 0); bareBall.Awake = true;
            double e = 0, b = 0;
            long alloc = 0;
            for (int chunk = 0; chunk < StepsPerBlock / StepsPerChunk; chunk++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < StepsPerChunk; i++) physics.Step(StepSeconds);
                sw.Stop();
                alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                e += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                for (int i = 0; i < StepsPerChunk; i++) bare.Step(StepSeconds);
                sw.Stop();
                b += sw.Elapsed.TotalMilliseconds;
            }
            if (block < WarmupBlocks) continue;
            engineTimes.Add(e * 1000.0 / StepsPerBlock);
            bareTimes.Add(b * 1000.0 / StepsPerBlock);
            engineBytes += alloc;
        }
        double eu = PhysicsBench.Median(engineTimes), bu = PhysicsBench.Median(bareTimes);
        int measured = (Blocks - WarmupBlocks) * StepsPerBlock;
        Console.WriteLine($"{level} map: {PhysicsBench.CountChainSegments(physics.world)} chain segments, {physics.ProxyCount} broad-phase proxies, ball at {start}");
        Console.WriteLine($"engine step (no game components): {eu,7:F2} us/step");
        Console.WriteLine($"bare Aether World.Step          : {bu,7:F2} us/step");
        Console.WriteLine($"ratio                           : {eu / bu,7:F2} (goal <= {RatioGoal})");
        Console.WriteLine($"allocated, engine               : {(double)engineBytes / measured,7:F1} bytes/step (goal 0)");
        return 0;
    }

    public static int RunReplay(string level)
    {
        var replayPath = ContentPaths.Get("replays", level + ".replay");
        if (!File.Exists(replayPath)) { Console.Error.WriteLine($"no replay {replayPath}"); return 1; }
        var replay = Replay.Load(replayPath);
        var quiet = new List<string>();
        Debug.LogSink = l => quiet.Add(l);
        const int Runs = 12, WarmupRuns = 2;
        // REBOUND_ALLOC_TRACE=1 lists the steps of the last run that allocated, to find what does.
        bool trace = Environment.GetEnvironmentVariable("REBOUND_ALLOC_TRACE") == "1";
        var speeds = new List<double>();
        long steadyBytes = 0, steadySteps = 0;
        string result = null;
        for (int run = 0; run < Runs; run++)
        {
            var dataDir = Directory.CreateTempSubdirectory("rebound-bench").FullName;
            var engine = Engine.Create();
            Application.isHeadless = true;
            GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true });
            GameSetup.BeforeFirstScene(level);
            engine.LoadSceneNow(level);
            Input.source = new ReplayInputSource(replay);
            long frames = replay.endStep ?? 3000;
            var sw = Stopwatch.StartNew();
            long playBytes = 0, playSteps = 0;
            for (long f = 0; f < frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(StepSeconds);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (trace && f >= SettleSteps && run == Runs - 1 && used > 0) Console.WriteLine($"  step {f}: {used} bytes");
                if (RunReport.IsOver) break;   // the winning frame builds the won screen: not play
                if (f >= SettleSteps) { playBytes += used; playSteps++; }
            }
            sw.Stop();
            long steps = Time.fixedStepCount;
            result = RunReport.ToJsonLine(level, steps);
            Input.source = null;
            engine.Dispose();
            try { Directory.Delete(dataDir, true); } catch { }
            if (run < WarmupRuns) continue;
            speeds.Add(steps * StepSeconds / sw.Elapsed.TotalSeconds);
            steadyBytes += playBytes;
            steadySteps += playSteps;
        }
        double speed = PhysicsBench.Median(speeds);
        // One more run with the frame's stages timed, to show where the time goes.
        {
            var dataDir = Directory.CreateTempSubdirectory("rebound-bench").FullName;
            var engine = Engine.Create();
            GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true });
            GameSetup.BeforeFirstScene(level);
            engine.LoadSceneNow(level);
            Input.source = new ReplayInputSource(replay);
            Array.Clear(Engine.PhaseTicks);
            Engine.ProfilePhases = true;
            long frames = replay.endStep ?? 3000, done = 0;
            for (long f = 0; f < frames && !RunReport.IsOver; f++) { engine.Frame(StepSeconds); done++; }
            Engine.ProfilePhases = false;
            Input.source = null;
            engine.Dispose();
            try { Directory.Delete(dataDir, true); } catch { }
            var parts = new List<string>();
            for (int i = 0; i < Engine.PhaseTicks.Length; i++)
                parts.Add($"{Engine.PhaseNames[i]} {Engine.PhaseTicks[i] * 1e6 / Stopwatch.Frequency / done:F1}");
            Console.WriteLine("per frame, us: " + string.Join(", ", parts));
        }
        Console.WriteLine($"{level} replay: {result}");
        Console.WriteLine($"speed       : {speed,9:F0} x real time (median of {Runs - WarmupRuns} runs; goal >= {RealTimeGoal})");
        Console.WriteLine($"allocated   : {(double)steadyBytes / steadySteps,9:F1} bytes/step from step {SettleSteps} to the win (goal 0)");
        return 0;
    }

    static Vector2 StartOf(string level)
    {
        var map = new TiledSceneSource(ContentPaths.Get("levels"), new LevelObjectRegistry(), ContentPaths.Root).ReadMap(level);
        foreach (var layer in map.layers)
            if (layer is TiledObjectLayer objects)
                foreach (var o in objects.objects)
                    if (o.className == "Ball") return o.position;
        return new Vector2(3, 3);
    }
}
