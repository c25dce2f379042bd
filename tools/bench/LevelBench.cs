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
///   play (hot loop in plays of their own, and sampled frames after a cache flush in others), the winning frame apart,
///   and bytes allocated per step.</item>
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
        /// <summary>With physics clocks on: each frame's ticks and steps of whole steps and of Aether's steps.</summary>
        public long[] engineTicks, aetherTicks2;
        public int[] engineSteps, aetherSteps;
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

    /// <summary>
    /// Loads a level to play a replay as the headless runner does: default keys, full speed, and no records or ghost
    /// runs kept, with a data folder of its own (for the caller to delete).
    /// </summary>
    internal static Engine StartReplay(string level, Replay replay, string folderPrefix, out string dataDir)
    {
        dataDir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var engine = Engine.Create();
        Application.isHeadless = true;
        GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true, headless = true });
        GameSetup.BeforeFirstScene(level);
        engine.LoadSceneNow(level);
        Input.source = new ReplayInputSource(replay);
        return engine;
    }

    static ReplayRun PlayOnce(string level, Replay replay, bool cold, PhysicsTiming timing, bool trace)
    {
        var engine = StartReplay(level, replay, "rebound-bench", out var dataDir);
        long frames = replay.endStep ?? 3000;
        var run = new ReplayRun();
        if (timing != PhysicsTiming.None)
        {
            run.engineTicks = new long[frames]; run.aetherTicks2 = new long[frames];
            run.engineSteps = new int[frames]; run.aetherSteps = new int[frames];
        }
        bool settled = false;
        for (long f = 0; f < frames; f++)
        {
            bool measured = settled || (settled = f >= SettleSteps && BackgroundWorkLanded(engine, f));
            bool sampleCold = cold && measured && f % ColdSampleEveryFrames == 0;
            if (sampleCold) EvictCaches();
            if (measured && timing != PhysicsTiming.None) StartPhysicsTiming(timing, f);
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
            PhysicsWorld.ProfileSteps = PhysicsWorld.ProfileAetherSteps = PhysicsWorld.ProfileStages = false;
            // Stage times count steady play only, as the speed figures do.
            if (Engine.ProfilePhases && (!measured || RunReport.IsOver)) Array.Copy(phaseSnapshot, Engine.PhaseTicks, phaseSnapshot.Length);
            if (RunReport.IsOver)   // the winning frame builds the won screen and saves: not play
            {
                if (measured && timing != PhysicsTiming.None) RestorePhysicsTiming();
                run.wonTicks = ticks;
                break;
            }
            if (!measured) continue;
            if (timing != PhysicsTiming.None)
            {
                run.engineTicks[f] = PhysicsWorld.StepTicks - stepTicksSnapshot;
                run.engineSteps[f] = (int)(PhysicsWorld.TimedSteps - timedStepsSnapshot);
                run.aetherTicks2[f] = PhysicsWorld.AetherStepTicks - aetherTicksSnapshot;
                run.aetherSteps[f] = (int)(PhysicsWorld.AetherTimedSteps - aetherStepsSnapshot);
            }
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

    /// <summary>Which clocks a play of a replay reads in its physics steps (see <see cref="PhysicsWorld"/>'s profiling flags).</summary>
    [Flags]
    enum PhysicsTiming { None = 0, Steps = 1, AetherSteps = 2, Stages = 4, AlternateEven = 8, AlternateOdd = 16 }

    static readonly long[] stageSnapshot = new long[PhysicsWorld.StageTicks.Length];
    static long stepTicksSnapshot, aetherTicksSnapshot, timedStepsSnapshot, aetherStepsSnapshot, stagedStepsSnapshot;

    static void ResetPhysicsTiming()
    {
        PhysicsWorld.StepTicks = PhysicsWorld.AetherStepTicks = 0;
        PhysicsWorld.TimedSteps = PhysicsWorld.AetherTimedSteps = PhysicsWorld.StagedSteps = 0;
        Array.Clear(PhysicsWorld.StageTicks);
    }

    /// <summary>
    /// Sets the clocks for frame <paramref name="frame"/>'s steps, remembering the totals so far (the won frame is
    /// taken out again). Alternating, even frames time whole steps and odd ones Aether's step (or the other way).
    /// </summary>
    static void StartPhysicsTiming(PhysicsTiming timing, long frame)
    {
        stepTicksSnapshot = PhysicsWorld.StepTicks;
        aetherTicksSnapshot = PhysicsWorld.AetherStepTicks;
        timedStepsSnapshot = PhysicsWorld.TimedSteps;
        aetherStepsSnapshot = PhysicsWorld.AetherTimedSteps;
        stagedStepsSnapshot = PhysicsWorld.StagedSteps;
        Array.Copy(PhysicsWorld.StageTicks, stageSnapshot, stageSnapshot.Length);
        if ((timing & (PhysicsTiming.AlternateEven | PhysicsTiming.AlternateOdd)) != 0)
        {
            bool wholeStep = (frame % 2 == 0) == ((timing & PhysicsTiming.AlternateEven) != 0);
            timing = wholeStep ? PhysicsTiming.Steps : PhysicsTiming.AetherSteps;
        }
        PhysicsWorld.ProfileSteps = (timing & PhysicsTiming.Steps) != 0;
        PhysicsWorld.ProfileAetherSteps = (timing & PhysicsTiming.AetherSteps) != 0;
        PhysicsWorld.ProfileStages = (timing & PhysicsTiming.Stages) != 0;
    }

    static void RestorePhysicsTiming()
    {
        PhysicsWorld.StepTicks = stepTicksSnapshot;
        PhysicsWorld.AetherStepTicks = aetherTicksSnapshot;
        PhysicsWorld.TimedSteps = timedStepsSnapshot;
        PhysicsWorld.AetherTimedSteps = aetherStepsSnapshot;
        PhysicsWorld.StagedSteps = stagedStepsSnapshot;
        Array.Copy(stageSnapshot, PhysicsWorld.StageTicks, stageSnapshot.Length);
    }

    static double TicksToUs(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// What one clock reading costs, in µs: the median of several runs of back-to-back readings. A span timed
    /// between two readings carries the cost of one of them (the rest of the first and the start of the second).
    /// </summary>
    static double ClockReadingUs()
    {
        const int Readings = 200_000, Rounds = 9;
        var rounds = new List<double>();
        long sink = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Readings; i++) sink += Stopwatch.GetTimestamp();
            rounds.Add(TicksToUs(Stopwatch.GetTimestamp() - t0) / (Readings + 1));
        }
        GC.KeepAlive(sink);
        return PhysicsBench.Median(rounds);
    }

    /// <summary>One play with the given clocks; the totals are in <see cref="PhysicsWorld"/>'s counters afterwards.</summary>
    static ReplayRun TimedPlay(string level, Replay replay, PhysicsTiming timing)
    {
        ResetPhysicsTiming();
        return PlayOnce(level, replay, cold: false, timing, trace: false);
    }

    /// <summary>
    /// The engine's physics step against Aether's World.Step inside it. Each step carries one pair of clock
    /// readings: in one play even frames time the whole step and odd frames Aether's step, in a second play the
    /// other way round. A replay plays out the same every time, so the two plays together time every step both
    /// ways, each span with the cost of one reading in it (taken off both), and the machine's noise falls on
    /// both figures alike. The raw figures keep that cost in.
    /// </summary>
    sealed class PhysicsRatio
    {
        const double OutlierTimesMedian = 50, OutlierFloorUs = 50;
        public readonly List<double> engineUs = new(), aetherUs = new(), ratios = new(), rawRatios = new();
        public readonly List<double> sameStepRatios = new();
        public long steadyBytes, steadySteps;

        /// <summary>Steps left out of the last measurement, and all it looked at.</summary>
        public long leftOut, considered;

        public void Measure(string level, Replay replay, double readingUs)
        {
            var even = TimedPlay(level, replay, PhysicsTiming.AlternateEven);
            var odd = TimedPlay(level, replay, PhysicsTiming.AlternateOdd);
            steadyBytes += even.steadyBytes + odd.steadyBytes; steadySteps += even.steadySteps + odd.steadySteps;
            // Each frame: its whole step from one play, its Aether step from the other.
            int n = even.engineTicks.Length;
            var engineSpan = new double[n]; var aetherSpan = new double[n];
            var paired = new List<int>();
            for (int f = 0; f < n; f++)
            {
                int es = even.engineSteps[f] + odd.engineSteps[f], @as = even.aetherSteps[f] + odd.aetherSteps[f];
                if (es == 0 || @as == 0) continue;
                engineSpan[f] = (double)(even.engineTicks[f] + odd.engineTicks[f]) / es;
                aetherSpan[f] = (double)(even.aetherTicks2[f] + odd.aetherTicks2[f]) / @as;
                paired.Add(f);
            }
            double engineLimit = OutlierLimit(paired, engineSpan), aetherLimit = OutlierLimit(paired, aetherSpan);
            long engineTicks = 0, engineSteps = 0, aetherTicks = 0, aetherSteps = 0;
            foreach (int f in paired)
            {
                considered++;
                // A span this far above the rest is the thread losing the processor, not work: the step is left out of both.
                if (engineSpan[f] > engineLimit || aetherSpan[f] > aetherLimit) { leftOut++; continue; }
                engineTicks += even.engineTicks[f] + odd.engineTicks[f]; engineSteps += even.engineSteps[f] + odd.engineSteps[f];
                aetherTicks += even.aetherTicks2[f] + odd.aetherTicks2[f]; aetherSteps += even.aetherSteps[f] + odd.aetherSteps[f];
            }
            double engineRaw = TicksToUs(engineTicks) / Math.Max(1, engineSteps);
            double aetherRaw = TicksToUs(aetherTicks) / Math.Max(1, aetherSteps);
            double e = engineRaw - readingUs, a = aetherRaw - readingUs;
            engineUs.Add(e); aetherUs.Add(a); ratios.Add(e / a);
            rawRatios.Add(engineRaw / aetherRaw);
        }

        /// <summary>Spans above this many ticks are left out: 50 times the median span, and never under 50 µs.</summary>
        static double OutlierLimit(List<int> frames, double[] span)
        {
            if (frames.Count == 0) return double.MaxValue;
            var values = new double[frames.Count];
            for (int i = 0; i < values.Length; i++) values[i] = span[frames[i]];
            Array.Sort(values);
            return Math.Max(OutlierTimesMedian * values[values.Length / 2], OutlierFloorUs * Stopwatch.Frequency / 1e6);
        }

        /// <summary>As measured before: both clocks in the same steps (three readings' cost inside the engine's span, one in Aether's).</summary>
        public void MeasureSameSteps(string level, Replay replay)
        {
            TimedPlay(level, replay, PhysicsTiming.Steps | PhysicsTiming.AetherSteps);
            sameStepRatios.Add((double)PhysicsWorld.StepTicks / Math.Max(1, PhysicsWorld.AetherStepTicks));
        }
    }

    /// <summary>
    /// <c>level-physics LEVEL full</c>: the whole level (every map object, its components, the ball moved by the
    /// level's replay); the engine's physics step against Aether's World.Step inside it, over the same steps.
    /// </summary>
    public static int RunFullPhysics(string level)
    {
        var replay = LoadReplay(level);
        if (replay == null) return 1;
        double readingUs = ClockReadingUs();
        var m = new PhysicsRatio();
        for (int run = 0; run < WarmupRuns + MeasuredRuns; run++)
        {
            if (run < WarmupRuns)
            {
                TimedPlay(level, replay, PhysicsTiming.AlternateEven);
                TimedPlay(level, replay, PhysicsTiming.Steps | PhysicsTiming.AetherSteps);
                continue;
            }
            m.Measure(level, replay, readingUs);
            m.MeasureSameSteps(level, replay);
        }
        // Where the time goes: a play with a clock reading after every stage (its first play only warms that path up).
        TimedPlay(level, replay, PhysicsTiming.Stages);
        TimedPlay(level, replay, PhysicsTiming.Stages);
        long stagedSteps = Math.Max(1, PhysicsWorld.StagedSteps);
        var stages = new List<string>();
        double stagesTotal = 0;
        for (int i = 0; i < PhysicsWorld.StageTicks.Length; i++)
        {
            double us = TicksToUs(PhysicsWorld.StageTicks[i]) / stagedSteps - readingUs;
            stagesTotal += us;
            stages.Add($"{PhysicsWorld.StageNames[i]} {us:F3}");
        }
        Console.WriteLine($"{level} full level, {MeasuredRuns} runs (min / median / max); a clock reading costs {readingUs:F3} us here");
        Console.WriteLine("  per step, us        : " + string.Join(", ", stages) + $"; sum {stagesTotal:F2}");
        Console.WriteLine("                        (a play of its own, one reading after each stage, its cost taken off each)");
        Console.WriteLine($"  engine physics step : {MinMedMax(m.engineUs, "F3")} us/step (one reading's cost taken off)");
        Console.WriteLine($"  Aether World.Step   : {MinMedMax(m.aetherUs, "F3")} us/step (inside the same steps, likewise; each step timed one way in a play, the other way in a second)");
        Console.WriteLine($"  ratio               : {MinMedMax(m.ratios, "F2")} (goal <= {RatioGoal})");
        Console.WriteLine($"  ratio, raw          : {MinMedMax(m.rawRatios, "F2")} (the same plays, the reading's cost left in)");
        Console.WriteLine($"  ratio, same steps   : {MinMedMax(m.sameStepRatios, "F2")} (both clocks in one play, as measured before: three readings in the engine's span, one in Aether's)");
        Console.WriteLine($"  left out            : {m.leftOut} of {m.considered} steps (a span over 50x the median and 50 us: the thread lost the processor)");
        Console.WriteLine($"  allocated, frame    : {(double)m.steadyBytes / Math.Max(1, m.steadySteps),5:F1} bytes/step after step {SettleSteps} (goal 0)");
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
        for (int run = 0; run < runs; run++) steps += PlayOnce(level, replay, cold: false, timing: PhysicsTiming.None, trace: false).steadySteps;
        Console.WriteLine($"{level}: {runs} plays, {steps} steady steps, {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>
    /// Times real time over wall time of a play's steady frames. Taken from a play with no cache flushes: the frames
    /// between a flushed play's cold samples are still refilling the caches and the address translations the 64 MB
    /// walk threw out (a frame there costs a fifth to a third more than in a play without them), which is the
    /// benchmark's own doing, not what the headless runner meets playing frames back to back.
    /// </summary>
    static double SteadySpeed(ReplayRun hot) => hot.steadySteps * StepSeconds / (hot.steadyTicks / (double)Stopwatch.Frequency);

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
            var hot = PlayOnce(level, replay, cold: false, timing: PhysicsTiming.None, trace: false);
            var r = PlayOnce(level, replay, cold: true, timing: PhysicsTiming.None, trace: trace && run == WarmupRuns + MeasuredRuns - 1);
            result = r.result;
            last = r;
            if (run < WarmupRuns) continue;
            steady.Add(SteadySpeed(hot));
            cold.Add(r.coldFrames * StepSeconds / (r.coldTicks / (double)Stopwatch.Frequency));
            won.Add(r.wonTicks * 1000.0 / Stopwatch.Frequency);
            bytes += r.steadyBytes;
            steps += r.steadySteps;
        }
        // One more run with the frame's stages timed, to show where the time goes.
        {
            Array.Clear(Engine.PhaseTicks);
            Engine.ProfilePhases = true;
            var r = PlayOnce(level, replay, cold: false, timing: PhysicsTiming.None, trace: false);
            Engine.ProfilePhases = false;
            long done = Math.Max(1, r.steadySteps);
            var parts = new List<string>();
            for (int i = 0; i < Engine.PhaseTicks.Length; i++)
                parts.Add($"{Engine.PhaseNames[i]} {Engine.PhaseTicks[i] * 1e6 / Stopwatch.Frequency / done:F2}");
            Console.WriteLine("per steady frame, us: " + string.Join(", ", parts));
            foreach (var line in r.where) Console.WriteLine("  allocating " + line);
        }
        Console.WriteLine($"{level} replay: {result}");
        Console.WriteLine($"steady play : {MinMedMax(steady, "F0")} x real time (min / median / max of {MeasuredRuns} runs, hot caches: plays with no flushes; goal >= {RealTimeGoal})");
        Console.WriteLine($"cold caches : {MinMedMax(cold, "F0")} x real time (every {ColdSampleEveryFrames}th frame after a {EvictBytes >> 20} MB cache flush, in plays of their own)");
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
        double readingUs = ClockReadingUs();
        Console.WriteLine($"physics: each step timed whole in one play and its Aether step in another, {readingUs:F3} us (one clock reading) taken off both; raw: left in");
        Console.WriteLine("level    | physics ratio min/med/max | raw med | engine us med | Aether us med | steady x real min/med/max | cold x real med | won ms med | bytes/step | allocating steps (largest) | physics steps left out");
        foreach (var level in LevelsWithReplays())
        {
            var replay = LoadReplay(level);
            var physics = new PhysicsRatio();
            var steady = new List<double>(); var cold = new List<double>(); var won = new List<double>();
            long bytes = 0, steps = 0;
            int allocatingSteps = 0;
            long largestAllocation = 0;
            for (int run = 0; run < WarmupRuns + MeasuredRuns; run++)
            {
                if (run < WarmupRuns) TimedPlay(level, replay, PhysicsTiming.AlternateEven);
                else physics.Measure(level, replay, readingUs);
                var hot = PlayOnce(level, replay, cold: false, timing: PhysicsTiming.None, trace: false);
                var r = PlayOnce(level, replay, cold: true, timing: PhysicsTiming.None, trace: false);
                if (run < WarmupRuns) continue;
                steady.Add(SteadySpeed(hot));
                cold.Add(r.coldFrames * StepSeconds / (r.coldTicks / (double)Stopwatch.Frequency));
                won.Add(r.wonTicks * 1000.0 / Stopwatch.Frequency);
                bytes += r.steadyBytes; steps += r.steadySteps;
                allocatingSteps += r.allocatingSteps;
                if (r.largest.Count > 0) largestAllocation = Math.Max(largestAllocation, r.largest[0].bytes);
            }
            Console.WriteLine($"{level,-8} | {MinMedMax(physics.ratios, "F2"),25} | {PhysicsBench.Median(physics.rawRatios),7:F2} | " +
                              $"{PhysicsBench.Median(physics.engineUs),13:F2} | {PhysicsBench.Median(physics.aetherUs),13:F2} | " +
                              $"{MinMedMax(steady, "F0"),25} | {PhysicsBench.Median(cold),15:F0} | {PhysicsBench.Median(won),10:F2} | {(double)bytes / Math.Max(1, steps),10:F1} | {allocatingSteps} ({largestAllocation} B) | {physics.leftOut}");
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
