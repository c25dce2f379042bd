/*
 * Starts itself again as worker processes and tallies what they report. Parent splits the case
 * numbers into ranges and gives each to a thread running Drive, which starts a worker and reads
 * its stdout line by line: "begin", "caught", "done" and, last of all, "peak". In the worker,
 * Worker.Run writes and runs each case through ICases, so a case that kills the process costs the
 * parent only that worker. The drive threads share one Totals object and lock it for every update.
 * A case number picks the seed file and is the Mutator's only argument, so it names the input in
 * reports.
 */
using System.Diagnostics;
using System.Text;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Fuzz;

/// <summary>
/// Fuzzes the level maps and the replays: <c>dotnet run --project tools/fuzz -c Release -- maps|replays [COUNT=100000] [WORKERS]</c>.
/// Every case mutates one shipped file (<see cref="Mutator"/>) and runs it the game's way in a worker process: a map is
/// loaded as a level scene and played for a few frames; a replay is read and played through the replay input for every
/// step it names (every 500th one in the headless game itself). The parent counts crashes (an exception escaping the
/// game's own handling, or a worker dying), runs over 2 s, hangs, and each worker's peak memory, and prints the figures.
/// Coverage-guided fuzzing (SharpFuzz under afl++) would need an instrumented copy of the game's assembly and one process
/// start per input; this tool stays a plain mutation fuzzer that runs anywhere in minutes, with mutations aimed at the
/// limits (huge counts, deep nesting, extreme numbers, paths out of the content folder).
/// </summary>
public static class Program
{
    /// <summary>
    /// Compared with the time the worker measures around Run alone; a run of exactly 2000 ms is not
    /// yet slow.
    /// </summary>
    const double SlowMs = 2000;
    /// <summary>
    /// The longest silence allowed between two lines from a worker. It covers the worker's startup
    /// too, including the warm-up run of the replay cases.
    /// </summary>
    const int StalledSeconds = 60;
    /// <summary>
    /// Held against the largest single worker's peak, not the sum of them; the peak must stay
    /// strictly below it.
    /// </summary>
    const long MemoryGoalBytes = 300L * 1024 * 1024;
    const int FramesPerMap = 5;
    /// <summary>
    /// Headless cases are picked by case number, not by worker: 0, 500, 1000 and so on, which makes
    /// 200 of the default 100,000.
    /// </summary>
    const int HeadlessEvery = 500, HeadlessFrames = 150;

    /// <summary>
    /// Exits with 0 when the fuzzing passed, 1 when it failed and 2 on a wrong mode.
    /// </summary>
    public static int Main(string[] args)
    {
        // Checked before the mode, because "--worker" is not a mode the user may give and would
        // end in the usage text.
        if (args.Length >= 4 && args[0] == "--worker") return Worker.Run(args[1], int.Parse(args[2]), int.Parse(args[3]));
        string mode = args.Length > 0 ? args[0] : "";
        if (mode != "maps" && mode != "replays")
        {
            Console.Error.WriteLine("usage: Rebound.Fuzz maps|replays [COUNT=100000] [WORKERS]");
            return 2;
        }
        int count = args.Length > 1 ? int.Parse(args[1]) : 100_000;
        // Half the logical processors; the Max keeps a single-processor machine from getting 0
        // workers.
        int workers = args.Length > 2 ? int.Parse(args[2]) : Math.Max(1, Environment.ProcessorCount / 2);
        return Parent(mode, count, workers);
    }

    /// <summary>
    /// Written by the drive threads under a lock on this object. Parent reads it without one, but
    /// only after joining them all.
    /// </summary>
    sealed class Totals
    {
        /// <summary>
        /// done counts cases that reported an outcome, so a case that killed its worker is missing
        /// from it. Worker deaths are added to crashes as well. A stalled worker is killed before
        /// it prints "peak", so it raises hangs, workerDeaths and crashes together.
        /// </summary>
        public int done, refused, accepted, crashes, slow, hangs, workerDeaths;
        public double maxMs;
        public long peakBytes;
        public readonly Dictionary<string, int> crashKinds = new();
        public readonly Dictionary<string, int> caughtKinds = new();
        public readonly Dictionary<string, int> refusedKinds = new();
        public int caught;
    }

    static int Parent(string mode, int count, int workers)
    {
        var totals = new Totals();
        var clock = Stopwatch.StartNew();
        // Rounds up so that no case is left over: 10 cases for 4 workers gives 3 each, as [0,3),
        // [3,6), [6,9) and [9,10).
        int per = (count + workers - 1) / workers;
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            // Declared inside the loop so that each thread's lambda captures its own range.
            int start = w * per, end = Math.Min(count, start + per);
            // Rounding up can use up the cases early: 5 cases for 4 workers gives 2 each, and the
            // fourth would start at 6. The report therefore prints threads.Count, not the number
            // asked for.
            if (start >= end) break;
            var t = new Thread(() => Drive(mode, start, end, totals));
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();

        Console.WriteLine($"fuzz {mode}: {totals.done} mutated inputs in {clock.Elapsed.TotalSeconds:F0} s with {threads.Count} workers");
        Console.WriteLine($"  refused with one line: {totals.refused}, accepted and run: {totals.accepted}; the commonest refusals:");
        foreach (var (kind, n) in totals.refusedKinds.OrderByDescending(k => k.Value).Take(6)) Console.WriteLine($"    {n,7} × {kind}");
        Console.WriteLine($"  crashes: {totals.crashes} (worker deaths {totals.workerDeaths}), hangs: {totals.hangs}, runs over {SlowMs / 1000:0} s: {totals.slow}, slowest run: {totals.maxMs:F0} ms");
        Console.WriteLine($"  peak memory of a worker: {totals.peakBytes / (1024 * 1024)} MB (goal under {MemoryGoalBytes / (1024 * 1024)} MB)");
        Console.WriteLine($"  failures caught and logged where they happened (not crashes): {totals.caught}");
        foreach (var (kind, n) in totals.caughtKinds.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {n,7} × {kind}");
        foreach (var (kind, n) in totals.crashKinds.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"  crash {n,5} × {kind}");
        // Refusals and caught failures don't fail the run; they are expected answers to broken
        // input.
        bool ok = totals.crashes == 0 && totals.hangs == 0 && totals.slow == 0 && totals.peakBytes < MemoryGoalBytes;
        Console.WriteLine(ok ? $"fuzz {mode}: OK" : $"fuzz {mode}: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>Runs cases [start, end) in worker processes, starting a new one after any that dies or stalls.</summary>
    static void Drive(string mode, int start, int end, Totals totals)
    {
        // The first case without an outcome yet. A replacement worker starts here, so finished
        // cases are not run twice.
        int next = start;
        while (next < end)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the assembly
            // as its first argument, ahead of the worker's own.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
            // The worker takes a start and a count, not an end: at case 40 of a range ending at
            // 100 it gets 40 and 60.
            foreach (var a in new[] { "--worker", mode, next.ToString(), (end - next).ToString() }) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            // Stderr is read and dropped; left unread, a full pipe would block the worker and look
            // like a hang.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            int current = -1;
            bool finished = false;
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            // ReadLine can't time out, so this thread moves the lines into a queue that can. The
            // end of the stream, whether by a normal exit or a death, completes the queue.
            var reader = new Thread(() => { string l; while ((l = p.StandardOutput.ReadLine()) != null) lines.Add(l); lines.CompleteAdding(); }) { IsBackground = true };
            reader.Start();
            while (true)
            {
                if (!lines.TryTake(out var line, TimeSpan.FromSeconds(StalledSeconds)))
                {
                    // TryTake fails both on silence and on a finished queue; a completed queue
                    // means the worker's output ended, which is no hang.
                    if (lines.IsCompleted) break;
                    lock (totals) { totals.hangs++; totals.crashKinds[$"case {current}: no progress for {StalledSeconds} s"] = 1; }
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    break;
                }
                // At most four parts, so the outcome keeps its spaces: "done 12 3.4 refused bad
                // map" leaves "refused bad map" in the last one.
                var parts = line.Split(' ', 4);
                switch (parts[0])
                {
                    case "begin": current = int.Parse(parts[1]); break;
                    case "done":
                        double ms = double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                        lock (totals)
                        {
                            totals.done++;
                            totals.maxMs = Math.Max(totals.maxMs, ms);
                            if (ms > SlowMs) totals.slow++;
                            switch (parts[3].Split(' ')[0])
                            {
                                case "refused":
                                    totals.refused++;
                                    // Drops the leading "refused " (8 characters) and turns each
                                    // run of digits into N, so messages that differ only in their
                                    // numbers count as one kind. The Min covers a bare "refused",
                                    // 7 characters long, which gives an empty kind.
                                    var why = System.Text.RegularExpressions.Regex.Replace(parts[3].Length > 90 ? parts[3][8..90] : parts[3][Math.Min(8, parts[3].Length)..], "[0-9]+", "N");
                                    totals.refusedKinds[why] = totals.refusedKinds.GetValueOrDefault(why) + 1;
                                    break;
                                case "accepted": totals.accepted++; break;
                                // Any outcome that starts with another word is a crash: an
                                // exception that Worker.Run caught. The worker is still alive and
                                // goes on with the next case.
                                default:
                                    totals.crashes++;
                                    var kind = parts[3].Length > 120 ? parts[3][..120] : parts[3];
                                    totals.crashKinds[kind] = totals.crashKinds.GetValueOrDefault(kind) + 1;
                                    break;
                            }
                        }
                        next = int.Parse(parts[1]) + 1;
                        break;
                    case "caught":
                        lock (totals)
                        {
                            totals.caught++;
                            var kind = line.Length > 130 ? line[7..130] : line[7..];
                            totals.caughtKinds[kind] = totals.caughtKinds.GetValueOrDefault(kind) + 1;
                        }
                        break;
                    case "peak":
                        lock (totals) totals.peakBytes = Math.Max(totals.peakBytes, long.Parse(parts[1]));
                        // "peak" comes only after the last case, so seeing it is what tells a full
                        // run from a death.
                        finished = true;
                        break;
                }
            }
            p.WaitForExit();
            if (!finished && next < end)
            {
                lock (totals)
                {
                    totals.workerDeaths++;
                    totals.crashes++;
                    totals.crashKinds[$"the worker died (exit {p.ExitCode}) on case {current}"] = 1;
                }
                // Steps over the case that was running, or the next worker would die on it again:
                // a death after "begin 41" resumes at 42.
                next = Math.Max(next, current + 1);
            }
            else break;
        }
    }

    /// <summary>One worker process: runs its cases in order and reports each on stdout.</summary>
    static class Worker
    {
        /// <summary>
        /// The latest log line of the game. MapCases.Run gives it as the reason when a level
        /// doesn't load.
        /// </summary>
        internal static string lastLine;

        public static int Run(string mode, int start, int count)
        {
            // A folder of its own for each worker, since they run side by side and write case
            // files under the same names.
            var root = Directory.CreateTempSubdirectory("rebound-fuzz").FullName;
            var output = Console.Out;
            var caughtThisCase = new List<string>();
            Debug.LogSink = l =>
            {
                lastLine = l;
                // Keeps at most four lines a case, so that a failure repeated every frame doesn't
                // flood the parent.
                if (l.Contains("Exception", StringComparison.Ordinal) && caughtThisCase.Count < 4) caughtThisCase.Add(l);
            };
            try
            {
                var cases = mode == "maps" ? (ICases)new MapCases(root) : new ReplayCases(root);
                for (int i = start; i < start + count; i++)
                {
                    output.WriteLine("begin " + i);
                    // The parent must have this line before the case runs: if the process dies, it
                    // is the only record of which case did it.
                    output.Flush();
                    caughtThisCase.Clear();
                    string outcome;
                    cases.Write(i); // making the input is the fuzzer's time, not the game's
                    var sw = Stopwatch.StartNew();
                    // An exception becomes an outcome and the loop goes on. What can't be caught,
                    // such as a stack overflow, ends the process, and Drive counts that as a
                    // worker death.
                    try { outcome = cases.Run(i); }
                    catch (Exception e) { outcome = $"crash {e.GetType().Name}: {OneLine(e.Message)} at {OneLine(e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "")}"; }
                    sw.Stop();
                    foreach (var c in caughtThisCase) output.WriteLine("caught " + OneLine(c));
                    // The invariant culture matches the parent's parsing; a decimal comma from the
                    // machine's locale would be misread there.
                    output.WriteLine($"done {i} {sw.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} {outcome}");
                }
                // The peak of the whole process over all its cases, so it can't be pinned on a
                // single one.
                output.WriteLine("peak " + Process.GetCurrentProcess().PeakWorkingSet64);
                output.Flush();
                return 0;
            }
            finally
            {
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// The parent reads one message a line, so a line break inside an exception text would be
        /// taken for a new message.
        /// </summary>
        static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
    }

    /// <summary>
    /// Write must come before Run with the same index, as Run reads the file that Write left. The
    /// outcome must start with "refused" or "accepted"; anything else is counted as a crash.
    /// </summary>
    interface ICases
    {
        void Write(int index);
        string Run(int index);
    }

    /// <summary>A mutated level map (or, one time in ten, a mutated tileset) loaded as a level and played a few frames.</summary>
    sealed class MapCases : ICases
    {
        readonly string levels, content, data;
        readonly byte[][] seeds;
        readonly byte[] tileset;

        public MapCases(string root)
        {
            content = Path.Combine(root, "content");
            levels = Path.Combine(content, "levels");
            data = Path.Combine(root, "data");
            Directory.CreateDirectory(levels);
            Directory.CreateDirectory(data);
            var shipped = Directory.GetFiles(ContentPaths.Get("levels"), "Level*.tmx");
            // The file system promises no order, and the case number picks the seed by position,
            // so the sort keeps a number on the same seed.
            Array.Sort(shipped, StringComparer.Ordinal);
            seeds = shipped.Select(File.ReadAllBytes).ToArray();
            tileset = File.ReadAllBytes(ContentPaths.Get("levels", "tiles.tsx"));
        }

        public void Write(int index)
        {
            var mutator = new Mutator(index);
            // Cases 9, 19, 29 and so on change the tileset and leave the map as shipped, so only
            // one of the two files is mutated at a time.
            bool mutateTileset = index % 10 == 9;
            var map = seeds[index % seeds.Length];
            // Whichever map is the seed, it is saved as Level1, the scene that Run loads. Both
            // files are written every time, so the last case's mutation doesn't carry over.
            File.WriteAllBytes(Path.Combine(levels, "Level1.tmx"), mutateTileset ? map : mutator.Mutate(map));
            File.WriteAllBytes(Path.Combine(levels, "tiles.tsx"), mutateTileset ? mutator.Mutate(tileset) : tileset);
        }

        public string Run(int index)
        {
            // One process runs many cases, so static state is reset first; otherwise an outcome
            // could depend on the cases before it.
            GameManager.ResetStatics();
            GameData.ResetShared();
            using var engine = Engine.Create("Fuzz");
            var registry = LevelObjectRegistry.CreateDefault();
            LevelObjects.Register(registry);
            engine.AddSceneSource(new LevelSceneSource(new TiledSceneSource(levels, registry, content)));
            GameSetup.Configure(engine, new LaunchOptions { dataDir = data });
            GameManager.CurrentLevel = 1;
            // Cleared so that a refusal can't be explained with a line logged before this load.
            Worker.lastLine = null;
            if (!engine.LoadSceneNow("Level1")) return "refused " + Worker.lastLine;
            for (int f = 0; f < FramesPerMap; f++) engine.Frame(HeadlessRunner.FrameSeconds);
            return "accepted";
        }
    }

    /// <summary>A mutated replay read and played through the replay input for every step it names; some in the headless game.</summary>
    sealed class ReplayCases : ICases
    {
        readonly string folder, data;
        readonly byte[][] seeds;
        readonly InputState state = new();

        public ReplayCases(string root)
        {
            folder = root;
            data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            var shipped = Directory.GetFiles(ContentPaths.Get("replays"), "*.replay");
            Array.Sort(shipped, StringComparer.Ordinal);
            seeds = shipped.Select(File.ReadAllBytes).ToArray();
            // One untimed headless run first, so the first timed one measures the game, not the JIT compiling it.
            var warm = Console.Error;
            // Hides what the warm-up run writes to stderr; the finally puts the old writer back
            // even if the run throws.
            Console.SetError(new StringWriter());
            try { HeadlessRunner.Play(new LaunchOptions { replay = ContentPaths.Get("replays", "Level1.replay"), frames = HeadlessFrames, dataDir = data, headless = true }); }
            finally { Console.SetError(warm); }
        }

        string Path_ => Path.Combine(folder, "case.replay");

        public void Write(int index) => File.WriteAllBytes(Path_, new Mutator(index).Mutate(seeds[index % seeds.Length]));

        public string Run(int index)
        {
            var path = Path_;
            if (index % HeadlessEvery == 0)
            {
                var quiet = new StringWriter();
                var previous = Console.Error;
                Console.SetError(quiet);
                try
                {
                    var r = HeadlessRunner.Play(new LaunchOptions { replay = path, frames = HeadlessFrames, dataDir = data, headless = true });
                    // Only the bad-input exit code is a refusal; every other way for the game to
                    // end counts as accepted. No reason is given here, so these share the empty
                    // kind.
                    return r.exitCode == HeadlessRunner.ExitBadInput ? "refused" : "accepted headless";
                }
                finally { Console.SetError(previous); }
            }
            Replay replay;
            // FormatException is the one proper refusal of a replay. Any other exception from Load
            // leaves this method and is reported as a crash.
            try { replay = Replay.Load(path); }
            catch (FormatException e) { return "refused " + e.Message; }
            // Without an end step, plays one step past the last listed event: an event at step 120
            // gives 121, and the loop polls 0 to 121. With no events, only step 0 is polled.
            long last = replay.endStep ?? (replay.events.Count > 0 ? replay.events[^1].step + 1 : 0);
            var source = new ReplayInputSource(replay);
            for (long step = 0; step <= last; step++)
            {
                // No frame runs in this loop, so the start is moved instead of the clock: with the
                // count at 150, step 3 sets 147, and 150 - 147 is 3.
                source.startStep = Time.fixedStepCount - step; // the replay sees this as its current step
                // The same state object serves every step, so input from the step before is wiped
                // before the poll.
                Array.Clear(state.keys);
                Array.Clear(state.pad);
                source.Poll(state);
            }
            return "accepted";
        }
    }
}
