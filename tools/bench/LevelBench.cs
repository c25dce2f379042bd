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
/// <item><c>level-physics LevelN full</c>: the whole level playing its replay; the engine's physics step against
///   Aether's World.Step inside the same steps.</item>
/// <item><c>replay [LevelN]</c>: the whole game playing the level's replay headless: multiples of real time in steady
///   play (hot loop, and sampled frames after a cache flush), the winning frame apart, and bytes allocated per step.</item>
/// <item><c>all</c>: both figures for every level, one line each.</item>
/// </list>
/// </summary>
static class LevelBench
{
    const float StepSeconds = 0.02f;
    const int Blocks = 15, WarmupBlocks = 5, StepsPerBlock = 1000, StepsPerChunk = 50;
    const double RatioGoal = 1.3, RealTimeGoal = 2000;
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

    const int MeasuredRuns = 5, WarmupRuns = 1;
    /// <summary>Frames between cold-cache samples, and the buffer walked before each sample (larger than the last-level cache).</summary>
    const int ColdSampleEveryFrames = 10, EvictBytes = 64 << 20, CacheLineBytes = 64;
    static byte[] evictBuffer;

    /// <summary>The levels that have a replay, in campaign order (for <c>all</c>).</summary>
    internal static List<string> LevelsWithReplays()
    {
        var levels = new List<string>();
        for (int n = 1; File.Exists(ContentPaths.Get("replays", $"Level{n}.replay")); n++) levels.Add($"Level{n}");
        return levels;
    }

    static string MinMedMax(List<double> xs, string format)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return $"{s[0].ToString(format)} / {s[s.Length / 2].ToString(format)} / {s[^1].ToString(format)}";
    }

    /// <summary>One play of a level's replay: steady play timed frame by frame, the winning frame apart.</summary>
    sealed class ReplayRun
    {
        public string result;
        public long steadySteps, steadyBytes, steadyTicks;
        public long coldFrames, coldTicks;
        public long wonTicks;
        public long physicsTicks, aetherTicks, physicsSteps;
        /// <summary>Steady steps that allocated, and the largest of them (step number, bytes), biggest first.</summary>
        public int allocatingSteps;
        public readonly List<(long step, long bytes)> largest = new();

        public readonly List<string> where = new();

        public void NoteAllocation(long step, long bytes)
        {
            allocatingSteps++;
            if (Engine.ProfilePhases)
            {
                var parts = new List<string>();
                for (int i = 0; i < Engine.PhaseBytes.Length; i++)
                    if (Engine.PhaseBytes[i] != phaseBytesSnapshot[i]) parts.Add($"{Engine.PhaseNames[i]} {Engine.PhaseBytes[i] - phaseBytesSnapshot[i]}");
                where.Add($"step {step}: {bytes} B ({string.Join(", ", parts)})");
            }
            largest.Add((step, bytes));
            largest.Sort(static (a, b) => b.bytes.CompareTo(a.bytes));
            if (largest.Count > ListedAllocations) largest.RemoveAt(largest.Count - 1);
        }
    }

    /// <summary>How many of the largest allocating steps a replay run lists.</summary>
    const int ListedAllocations = 8;
    static readonly long[] phaseSnapshot = new long[Engine.PhaseTicks.Length], phaseBytesSnapshot = new long[Engine.PhaseBytes.Length];

    static ReplayRun PlayOnce(string level, Replay replay, bool cold, bool profilePhysics, bool trace)
    {
        var dataDir = Directory.CreateTempSubdirectory("rebound-bench").FullName;
        var engine = Engine.Create();
        Application.isHeadless = true;
        // As the headless runner plays a replay: default keys, full speed, and no records or ghost runs kept.
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true, headless = true });
        GameSetup.BeforeFirstScene(level);
        engine.LoadSceneNow(level);
        Input.source = new ReplayInputSource(replay);
        long frames = replay.endStep ?? 3000;
        var run = new ReplayRun();
        bool settled = false;
        for (long f = 0; f < frames; f++)
        {
            bool measured = settled || (settled = f >= SettleSteps && BackgroundWorkLanded(engine, f));
            bool sampleCold = cold && measured && f % ColdSampleEveryFrames == 0;
            if (sampleCold) EvictCaches();
            if (measured && profilePhysics) PhysicsWorld.ProfileSteps = true;
            if (Engine.ProfilePhases)
            {
                Array.Copy(Engine.PhaseTicks, phaseSnapshot, phaseSnapshot.Length);
                Array.Copy(Engine.PhaseBytes, phaseBytesSnapshot, phaseBytesSnapshot.Length);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(StepSeconds);
            long ticks = Stopwatch.GetTimestamp() - t0;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            PhysicsWorld.ProfileSteps = false;
            // Stage times count steady play only, as the speed figures do.
            if (Engine.ProfilePhases && (!measured || RunReport.IsOver)) Array.Copy(phaseSnapshot, Engine.PhaseTicks, phaseSnapshot.Length);
            if (RunReport.IsOver) { run.wonTicks = ticks; break; }   // the winning frame builds the won screen and saves: not play
            if (!measured) continue;
            if (trace && used > 0) Console.WriteLine($"  step {f}: {used} bytes");
            if (used > 0) run.NoteAllocation(f, used);
            run.steadyBytes += used;
            run.steadySteps++;
            if (sampleCold) { run.coldTicks += ticks; run.coldFrames++; }
            else run.steadyTicks += ticks;
        }
        run.result = RunReport.ToJsonLine(level, Time.fixedStepCount);
        Input.source = null;
        engine.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
        return run;
    }

    /// <summary>Longest wait, and most extra frames, for the work a level started in the background to land (see <see cref="BackgroundWorkLanded"/>).</summary>
    const int BackgroundWaitMs = 2000, BackgroundExtraFrames = 50;

    /// <summary>
    /// At the end of the level's first second of game time: true once what the level started in the background
    /// (the remote configuration's download, which fails at once without a server, and what its answer starts)
    /// has come back and been used, as it has within that second in real play. A replay plays thousands of times
    /// faster than real time, so otherwise the answer lands at a random step of the measured play, under a loaded
    /// machine's slow thread pool, with the allocations of reading it. Waits for the thread pool to be idle, then
    /// says whether anything is still queued for the main thread (a frame delivers it, not measured).
    /// </summary>
    static bool BackgroundWorkLanded(Engine engine, long frame)
    {
        if (frame >= SettleSteps + BackgroundExtraFrames) return true;
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < BackgroundWaitMs)
        {
            ThreadPool.GetMaxThreads(out int maxWorkers, out _);
            ThreadPool.GetAvailableThreads(out int freeWorkers, out _);
            if (ThreadPool.PendingWorkItemCount == 0 && freeWorkers == maxWorkers) break;
            Thread.Sleep(1);
        }
        return (engine.FindSystem<ServiceEventPump>()?.Pending ?? 0) == 0 && (engine.FindSystem<AdEventPump>()?.Pending ?? 0) == 0;
    }

    /// <summary>Walks a buffer larger than the CPU's caches, so the next frame starts as a real one does 16 ms after the last.</summary>
    static void EvictCaches()
    {
        evictBuffer ??= new byte[EvictBytes];
        for (int i = 0; i < evictBuffer.Length; i += CacheLineBytes) evictBuffer[i]++;
    }

    /// <summary>
    /// <c>level-physics LEVEL full</c>: the whole level (every map object, its components, the ball moved by the
    /// level's replay); in the same steps, the engine's physics step against Aether's World.Step inside it.
    /// </summary>
    public static int RunFullPhysics(string level)
    {
        var replay = LoadReplay(level);
        if (replay == null) return 1;
        var ratios = new List<double>();
        var engineUs = new List<double>();
        var aetherUs = new List<double>();
        double bytesPerStep = 0;
        for (int run = 0; run < WarmupRuns + MeasuredRuns; run++)
        {
            PhysicsWorld.StepTicks = PhysicsWorld.AetherStepTicks = 0;
            var r = PlayOnce(level, replay, cold: false, profilePhysics: true, trace: false);
            if (run < WarmupRuns) continue;
            long steps = Math.Max(1, r.steadySteps);
            double e = PhysicsWorld.StepTicks * 1e6 / Stopwatch.Frequency / steps;
            double a = PhysicsWorld.AetherStepTicks * 1e6 / Stopwatch.Frequency / steps;
            engineUs.Add(e); aetherUs.Add(a); ratios.Add(e / a);
            bytesPerStep = (double)r.steadyBytes / Math.Max(1, r.steadySteps);
        }
        // One more run with every stage timed, to show where the time goes (its clocks add to the figures, so it is apart).
        Array.Clear(PhysicsWorld.StageTicks);
        PhysicsWorld.ProfileStages = true;
        long stagedSteps = Math.Max(1, PlayOnce(level, replay, cold: false, profilePhysics: true, trace: false).steadySteps);
        PhysicsWorld.ProfileStages = false;
        Console.WriteLine($"{level} full level, {MeasuredRuns} runs (min / median / max):");
        var stages = new List<string>();
        for (int i = 0; i < PhysicsWorld.StageTicks.Length; i++)
            stages.Add($"{PhysicsWorld.StageNames[i]} {PhysicsWorld.StageTicks[i] * 1e6 / Stopwatch.Frequency / stagedSteps:F2}");
        Console.WriteLine("  per step, us      : " + string.Join(", ", stages) + " (a run of its own, stage clocks included)");
        Console.WriteLine($"  engine physics step : {MinMedMax(engineUs, "F2")} us/step");
        Console.WriteLine($"  Aether World.Step   : {MinMedMax(aetherUs, "F2")} us/step (inside the same steps)");
        Console.WriteLine($"  ratio               : {MinMedMax(ratios, "F2")} (goal <= {RatioGoal})");
        Console.WriteLine($"  allocated, frame    : {bytesPerStep,5:F1} bytes/step after step {SettleSteps} (goal 0)");
        return 0;
    }

    static Replay LoadReplay(string level)
    {
        var replayPath = ContentPaths.Get("replays", level + ".replay");
        if (!File.Exists(replayPath)) { Console.Error.WriteLine($"no replay {replayPath}"); return null; }
        var quiet = new List<string>();
        Debug.LogSink = l => { if (quiet.Count < 100) quiet.Add(l); };
        return Replay.Load(replayPath);
    }

    /// <summary><c>replay-loop LevelN [RUNS]</c>: plays the replay RUNS times with hot caches and nothing timed, for a sampling profiler.</summary>
    public static int RunReplayLoop(string level, int runs)
    {
        var replay = LoadReplay(level);
        if (replay == null) return 1;
        var sw = Stopwatch.StartNew();
        long steps = 0;
        for (int run = 0; run < runs; run++) steps += PlayOnce(level, replay, cold: false, profilePhysics: false, trace: false).steadySteps;
        Console.WriteLine($"{level}: {runs} plays, {steps} steady steps, {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    public static int RunReplay(string level)
    {
        var replay = LoadReplay(level);
        if (replay == null) return 1;
        // REBOUND_ALLOC_TRACE=1 lists the steps of the last run that allocated, to find what does.
        bool trace = Environment.GetEnvironmentVariable("REBOUND_ALLOC_TRACE") == "1";
        var steady = new List<double>();
        var cold = new List<double>();
        var won = new List<double>();
        long bytes = 0, steps = 0;
        string result = null;
        ReplayRun last = null;
        for (int run = 0; run < WarmupRuns + MeasuredRuns; run++)
        {
            var r = PlayOnce(level, replay, cold: true, profilePhysics: false, trace: trace && run == WarmupRuns + MeasuredRuns - 1);
            result = r.result;
            last = r;
            if (run < WarmupRuns) continue;
            double steadyFrames = r.steadySteps - r.coldFrames;
            steady.Add(steadyFrames * StepSeconds / (r.steadyTicks / (double)Stopwatch.Frequency));
            cold.Add(r.coldFrames * StepSeconds / (r.coldTicks / (double)Stopwatch.Frequency));
            won.Add(r.wonTicks * 1000.0 / Stopwatch.Frequency);
            bytes += r.steadyBytes;
            steps += r.steadySteps;
        }
        // One more run with the frame's stages timed, to show where the time goes.
        {
            Array.Clear(Engine.PhaseTicks);
            Engine.ProfilePhases = true;
            var r = PlayOnce(level, replay, cold: false, profilePhysics: false, trace: false);
            Engine.ProfilePhases = false;
            long done = Math.Max(1, r.steadySteps);
            var parts = new List<string>();
            for (int i = 0; i < Engine.PhaseTicks.Length; i++)
                parts.Add($"{Engine.PhaseNames[i]} {Engine.PhaseTicks[i] * 1e6 / Stopwatch.Frequency / done:F2}");
            Console.WriteLine("per steady frame, us: " + string.Join(", ", parts));
            foreach (var line in r.where) Console.WriteLine("  allocating " + line);
        }
        Console.WriteLine($"{level} replay: {result}");
        Console.WriteLine($"steady play : {MinMedMax(steady, "F0")} x real time (min / median / max of {MeasuredRuns} runs, hot caches; goal >= {RealTimeGoal})");
        Console.WriteLine($"cold caches : {MinMedMax(cold, "F0")} x real time (every {ColdSampleEveryFrames}th frame after a {EvictBytes >> 20} MB cache flush)");
        Console.WriteLine($"won frame   : {MinMedMax(won, "F2")} ms (the won screen and the save, left out of both)");
        Console.WriteLine($"allocated   : {(double)bytes / Math.Max(1, steps),9:F1} bytes/step from step {SettleSteps} to the win (goal 0)");
        if (last != null && last.allocatingSteps > 0)
        {
            var listed = new List<string>();
            foreach (var (step, used) in last.largest) listed.Add($"step {step}: {used} B");
            Console.WriteLine($"              {last.allocatingSteps} steps allocated in the last run; largest: {string.Join(", ", listed)} (REBOUND_ALLOC_TRACE=1 lists all)");
        }
        return 0;
    }

    /// <summary><c>all</c>: one line a level, full-level physics ratio and steady replay speed (medians of 5 runs, with min and max).</summary>
    public static int RunAll()
    {
        Console.WriteLine("level    | physics ratio min/med/max | engine us med | Aether us med | steady x real min/med/max | cold x real med | won ms med | bytes/step | allocating steps (largest)");
        foreach (var level in LevelsWithReplays())
        {
            var replay = LoadReplay(level);
            var ratios = new List<double>(); var eus = new List<double>(); var aus = new List<double>();
            var steady = new List<double>(); var cold = new List<double>(); var won = new List<double>();
            long bytes = 0, steps = 0;
            int allocatingSteps = 0;
            long largestAllocation = 0;
            for (int run = 0; run < WarmupRuns + MeasuredRuns; run++)
            {
                PhysicsWorld.StepTicks = PhysicsWorld.AetherStepTicks = 0;
                var p = PlayOnce(level, replay, cold: false, profilePhysics: true, trace: false);
                var r = PlayOnce(level, replay, cold: true, profilePhysics: false, trace: false);
                if (run < WarmupRuns) continue;
                long n = Math.Max(1, p.steadySteps);
                double e = PhysicsWorld.StepTicks * 1e6 / Stopwatch.Frequency / n, a = PhysicsWorld.AetherStepTicks * 1e6 / Stopwatch.Frequency / n;
                eus.Add(e); aus.Add(a); ratios.Add(e / a);
                steady.Add((r.steadySteps - r.coldFrames) * StepSeconds / (r.steadyTicks / (double)Stopwatch.Frequency));
                cold.Add(r.coldFrames * StepSeconds / (r.coldTicks / (double)Stopwatch.Frequency));
                won.Add(r.wonTicks * 1000.0 / Stopwatch.Frequency);
                bytes += r.steadyBytes; steps += r.steadySteps;
                allocatingSteps += r.allocatingSteps;
                if (r.largest.Count > 0) largestAllocation = Math.Max(largestAllocation, r.largest[0].bytes);
            }
            Console.WriteLine($"{level,-8} | {MinMedMax(ratios, "F2"),25} | {PhysicsBench.Median(eus),13:F2} | {PhysicsBench.Median(aus),13:F2} | " +
                              $"{MinMedMax(steady, "F0"),25} | {PhysicsBench.Median(cold),15:F0} | {PhysicsBench.Median(won),10:F2} | {(double)bytes / Math.Max(1, steps),10:F1} | {allocatingSteps} ({largestAllocation} B)");
        }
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
