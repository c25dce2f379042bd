/*
 * Measures what the game's real window costs per frame against a bare loop that draws the same
 * sprites. Run handles each level by starting child processes through Child, which turns the
 * RESULT line a child prints into named numbers; Measure and MeasurePhases gather these and print
 * the comparison. RunWindow and RunBare are the child side: each plays one run with a FrameProbe
 * attached and prints that line. The first window run of a level must come before its bare runs,
 * because it writes the capture file they read. Parent and children talk through command line,
 * environment, output and that file.
 */
using System.Diagnostics;
using System.Globalization;
using Rebound.Desktop;
using Rebound.Platform;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Bench;

/// <summary>
/// The window's frame against a bare game loop, on a level playing its replay under a virtual display.
/// <list type="bullet">
/// <item><c>frame LevelN [FRAMES]</c> (or <c>frame all</c>): the real window (vsync off, no fixed time step) plays
///   the level's replay; main-thread CPU per frame, bytes allocated per frame, sprites, batches and texture changes
///   a frame; then the bare loop drawing the same sprites; min / median / max of 5 runs each and the ratio.</item>
/// <item><c>bare-frame LevelN [FRAMES]</c>: the bare loop alone (after a capture run of the real window).</item>
/// </list>
/// Each run is a process of its own (<c>frame-run</c>, <c>bare-run</c>); without a display the benchmark starts
/// itself again under xvfb-run.
/// </summary>
static class FrameBench
{
    /// <summary>
    /// SettleFrames has to mean the same in several places: both probes receive it, CaptureSwitch
    /// starts recording after it, and RunBare's counts begin at that offset. Runs is odd, so index
    /// Runs / 2 (2 of 0 to 4) is a true middle value.
    /// </summary>
    const int Runs = 5, DefaultFrames = 600, SettleFrames = 120;
    /// <summary>
    /// Size of the bare loop's window and of the screen xvfb-run opens. The launch options in
    /// RunWindow carry no size, so a change here does not reach the real window by itself.
    /// </summary>
    const int WidthPx = 1280, HeightPx = 720;
    /// <summary>
    /// Printed beside the ratio for the reader; a ratio above it does not change the exit code.
    /// </summary>
    const double CpuRatioGoal = 1.1;

    /// <summary>
    /// Expects the mode word at args[0], the level at args[1] and the frame count at args[2]; the
    /// last two may be missing. Returns 0 when each level's runs completed, 1 when a level failed,
    /// or the exit code of the second start under xvfb-run.
    /// </summary>
    public static int Run(string[] args, bool bareOnly, bool phases = false)
    {
        // Comes before any parsing, so the second start gets the arguments unchanged and does all
        // the work itself.
        if (!HasDisplay()) return RerunUnderXvfb(args);
        string level = args.Length > 1 ? args[1] : "Level1";
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : DefaultFrames;
        var levels = level == "all" ? AllLevels() : new List<string> { level };
        int failures = 0;
        Console.WriteLine($"window frame under {Environment.GetEnvironmentVariable("DISPLAY")}: {WidthPx}x{HeightPx}, vsync off, up to {frames} frames after {SettleFrames}, min / median / max of {Runs} runs");
        foreach (var l in levels)
        {
            // A failed level is counted and the loop goes on, so one broken replay does not hide
            // the other results. When phases is set, bareOnly has no effect.
            if (!(phases ? MeasurePhases(l, frames) : Measure(l, frames, bareOnly))) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns false as soon as one child fails, without printing partial figures, since the
    /// medians and ratios need all the rounds.
    /// </summary>
    static bool Measure(string level, int frames, bool bareOnly)
    {
        // The process id in the name keeps two benchmarks running at once from overwriting each
        // other's capture.
        var capture = Path.Combine(Path.GetTempPath(), $"rebound-frame-{level}-{Environment.ProcessId}.capture");
        try
        {
            // One unmeasured run of the real window records the sprites it draws, for the bare loop.
            var recorded = Child("frame-run", level, frames.ToString(CultureInfo.InvariantCulture), capture);
            if (recorded == null) return false;
            var real = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            for (int run = 0; run < Runs; run++)
            {
                // Interleaved, so a busy spell on the machine falls on both.
                if (!bareOnly)
                {
                    var r = Child("frame-run", level, frames.ToString(CultureInfo.InvariantCulture), null);
                    if (r == null) return false;
                    real.Add(r);
                }
                var b = Child("bare-run", capture, frames.ToString(CultureInfo.InvariantCulture), null);
                if (b == null) return false;
                bare.Add(b);
            }
            // Sprite, batch and bind counts come from the recording run, the one window run that
            // also exists when only the bare loop is measured.
            var last = recorded;
            Console.WriteLine($"{level}: {last["frames"]:F0} frames; a frame draws {last["sprites"]:F0} sprites in {last["batches"]:F1} batches, " +
                              $"{last["texture_changes"]:F1} texture changes, {last["draw_calls"]:F1} draw calls, {last["gl_texture_binds"]:F1} texture binds");
            if (!bareOnly) Print("  window", real);
            Print("  bare  ", bare);
            if (!bareOnly)
            {
                var ratios = new List<double>();
                // Pairs the two runs of the same round before sorting, so each ratio compares
                // neighbours in time. With 110 us for the window and 100 us for the bare loop, the
                // round gives 1.10.
                for (int i = 0; i < Runs; i++) ratios.Add(real[i]["cpu_us"] / bare[i]["cpu_us"]);
                ratios.Sort();
                Console.WriteLine(FormattableString.Invariant(
                    $"  cpu window / bare: {ratios[0]:F2} / {ratios[Runs / 2]:F2} / {ratios[^1]:F2} (goal <= {CpuRatioGoal}); median bytes a frame {MedianOf(real, "bytes"):F1} (goal 0)"));
            }
            return true;
        }
        finally { try { File.Delete(capture); } catch { } }
    }

    /// <summary>
    /// Odd like Runs: MedianOf takes index 1 of 0 to 2.
    /// </summary>
    const int PhaseRuns = 3;

    /// <summary>
    /// Where the main thread's time goes, part by part, in the window's frame and in the bare loop: runs of their own
    /// with a CPU clock read at each part's end (the clock reads cost a few microseconds a frame, so the totals here
    /// run a little over the plain figures).
    /// </summary>
    static bool MeasurePhases(string level, int frames)
    {
        var capture = Path.Combine(Path.GetTempPath(), $"rebound-frame-{level}-{Environment.ProcessId}.capture");
        // Both child modes read this variable at their start and switch the clock marks on only
        // when it is exactly 1.
        var env = new Dictionary<string, string> { ["REBOUND_FRAME_PHASES"] = "1" };
        try
        {
            // Run for the capture file alone; its figures are dropped and do not enter the
            // medians.
            if (Child("frame-run", level, frames.ToString(CultureInfo.InvariantCulture), capture) == null) return false;
            var real = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            for (int run = 0; run < PhaseRuns; run++)
            {
                var r = Child("frame-run", level, frames.ToString(CultureInfo.InvariantCulture), null, env);
                var b = Child("bare-run", capture, frames.ToString(CultureInfo.InvariantCulture), null, env);
                if (r == null || b == null) return false;
                real.Add(r); bare.Add(b);
            }
            Console.WriteLine($"{level}: main-thread CPU a frame by part, us (median of {PhaseRuns} runs each)");
            Console.WriteLine($"  {"part",-22} {"window",9} {"bare",9} {"difference",11}");
            double sumReal = 0, sumBare = 0;
            for (int i = 0; i < FramePhases.Names.Length; i++)
            {
                // A part's position in FramePhases.Names is its number in the key, so row i reads
                // phase0, phase1 and so on. A key missing from a child's RESULT line would throw
                // here.
                string key = "phase" + i.ToString(CultureInfo.InvariantCulture);
                double rv = MedianOf(real, key), bv = MedianOf(bare, key);
                // Adds up medians, which need not equal the median of whole frames. Parts of 1, 2,
                // 9 and 1, 9, 2 us have medians 2 and 2, sum 4, while the run totals 2, 11, 11
                // have median 11. The probe's own total is printed below for that reason.
                sumReal += rv; sumBare += bv;
                Console.WriteLine(FormattableString.Invariant($"  {FramePhases.Names[i],-22} {rv,9:F1} {bv,9:F1} {rv - bv,11:F1}"));
            }
            // The engine's time is split between its own row and the stage rows, which run from
            // EngineStages to the end of Names. A part appended to Names would therefore be
            // counted as engine time here.
            double engine = MedianOf(real, "phase" + FramePhases.Engine.ToString(CultureInfo.InvariantCulture));
            for (int i = FramePhases.EngineStages; i < FramePhases.Names.Length; i++) engine += MedianOf(real, "phase" + i.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine(FormattableString.Invariant($"  {"engine frame, all",-22} {engine,9:F1} (its row and its stages' rows together)"));
            Console.WriteLine(FormattableString.Invariant($"  {"sum",-22} {sumReal,9:F1} {sumBare,9:F1} {sumReal - sumBare,11:F1}"));
            Console.WriteLine(FormattableString.Invariant($"  {"whole frame (probe)",-22} {MedianOf(real, "cpu_us"),9:F1} {MedianOf(bare, "cpu_us"),9:F1}"));
            return true;
        }
        finally { try { File.Delete(capture); } catch { } }
    }

    /// <summary>
    /// Needs at least one run, and each run must hold all the keys named below.
    /// </summary>
    static void Print(string name, List<Dictionary<string, double>> runs)
    {
        // Sorts one figure over the runs and gives min / median / max. The format is pasted into
        // the pattern, so F1 makes {0:F1} / {1:F1} / {2:F1}.
        string Span(string key, string format)
        {
            var v = runs.Select(r => r[key]).OrderBy(x => x).ToList();
            return string.Format(CultureInfo.InvariantCulture, "{0:" + format + "} / {1:" + format + "} / {2:" + format + "}", v[0], v[v.Count / 2], v[^1]);
        }
        Console.WriteLine($"{name}: cpu {Span("cpu_us", "F1")} us a frame, wall {Span("wall_us", "F1")} us, {Span("bytes", "F1")} bytes a frame (largest frame {runs.Max(r => r["max_frame_bytes"]):F0} B), " +
                          $"drawing alone {Span("drawing_bytes", "F1")} bytes a frame (largest {runs.Max(r => r["max_drawing_bytes"]):F0} B)");
    }

    /// <summary>
    /// Takes the middle of the sorted values; with an even count it is the upper of the two middle
    /// ones, for example the third of four. An empty list throws.
    /// </summary>
    static double MedianOf(List<Dictionary<string, double>> runs, string key)
    {
        var v = runs.Select(r => r[key]).OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    static List<string> AllLevels()
    {
        var list = new List<string>();
        // Counts up from 1 and stops at the first missing replay: with Level1, Level2 and Level4
        // present, only the first two are listed.
        for (int i = 1; File.Exists(ContentPaths.Get("replays", $"Level{i}.replay")); i++) list.Add($"Level{i}");
        return list;
    }

    /// <summary>
    /// Starts this same program in another mode, waits for it and parses its result. Returns null,
    /// after printing the child's output, when it exits with an error or prints no RESULT line;
    /// callers must check for that. A null c leaves the last argument out.
    /// </summary>
    static Dictionary<string, double> Child(string mode, string a, string b, string c, Dictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Added on top of the environment the child inherits from this process.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        // When started through the dotnet host, the process path is the host and not this program,
        // so the assembly has to be its first argument.
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(FrameBench).Assembly.Location);
        psi.ArgumentList.Add(mode); psi.ArgumentList.Add(a); psi.ArgumentList.Add(b);
        if (c != null) psi.ArgumentList.Add(c);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"{mode} {a} failed (exit {p.ExitCode}): {output.Trim()} {err.Result.Trim()}");
            return null;
        }
        var values = new Dictionary<string, double>();
        // Skips the seven characters of the RESULT prefix. "RESULT cpu_us=12.5 bytes=0" becomes
        // two entries, cpu_us 12.5 and bytes 0; each part must have the form name=number.
        foreach (var part in line.Substring(7).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            values[kv[0]] = double.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        return values;
    }

    /// <summary>
    /// Looks only at the variable and does not try to open the display.
    /// </summary>
    static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// xvfb-run sets DISPLAY for the program it starts, so HasDisplay is true the second time and
    /// this does not repeat. The output is not redirected and goes straight to the console.
    /// </summary>
    static int RerunUnderXvfb(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // The -a option lets xvfb-run pick a free display number, so several benchmarks can run
        // side by side.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {WidthPx}x{HeightPx}x24", Environment.ProcessPath! }) psi.ArgumentList.Add(a);
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(FrameBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no display and no xvfb-run: run it under a display (Debian: apt-get install xvfb)");
            return 3;
        }
    }

    // ---------------------------------------------------------------- the child runs

    /// <summary><c>frame-run LevelN FRAMES [CAPTURE]</c>: the real window playing the level's replay.</summary>
    public static int RunWindow(string[] args)
    {
        string level = args[1];
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        string capturePath = args.Length > 3 ? args[3] : null;
        var log = new List<string>();
        // Keeps the first 1000 log lines in memory; they are shown only when no frame could be
        // measured.
        Debug.LogSink = l => { if (log.Count < 1000) log.Add(l); };
        // Selects OpenAL Soft's null output, so the run needs no sound device. Set before the game
        // is created, as the library reads it when it starts up.
        NativeEnvironment.Set("ALSOFT_DRIVERS", "null");
        FramePhases.enabled = Environment.GetEnvironmentVariable("REBOUND_FRAME_PHASES") == "1";
        if (FramePhases.enabled)
        {
            // The engine frame by its stages, and the physics step inside it by its own.
            Engine.ProfilePhases = true;
            // The engine reports stages counted from its own zero; the offset moves them to their
            // rows in FramePhases.Names. The physics hook below does the same with its own offset.
            Engine.PhaseHook = static stage => FramePhases.Mark(FramePhases.EngineStages + stage);
            PhysicsWorld.ProfileStages = true;
            PhysicsWorld.StageHook = static stage => FramePhases.Mark(FramePhases.PhysicsStages + stage);
        }
        var replayPath = ContentPaths.Get("replays", level + ".replay");
        var replay = Replay.Load(replayPath);
        // Each run gets an empty data directory of its own, so nothing saved by one run can
        // influence the next.
        var dataDir = Directory.CreateTempSubdirectory("rebound-frame").FullName;
        var options = new LaunchOptions { scene = level, replay = replayPath, dataDir = dataDir, mute = true, language = "English", fullscreen = false };
        FrameCapture capture = capturePath != null ? new FrameCapture() : null;
        try
        {
            using var game = new ReboundGame(options, replay);
            FrameProbe probe = null;
            probe = new FrameProbe(game, SettleFrames, frames,
                steady: () => !RunReport.IsOver && Engine.Current?.ActiveScene?.name == level,
                counts: () =>
                {
                    var batch = game.Renderer.Batch;
                    return (batch.LastSprites, batch.LastBatches, batch.LastTextureChanges);
                },
                drawBytes: () => game.Renderer.LastFrameBytes,
                onFirstFrame: _ =>
                {
                    var gdm = (Microsoft.Xna.Framework.GraphicsDeviceManager)game.Services.GetService(typeof(Microsoft.Xna.Framework.IGraphicsDeviceManager));
                    // Vertical sync would tie the frame rate to the display. The change takes
                    // effect only with ApplyChanges.
                    gdm.SynchronizeWithVerticalRetrace = false;
                    gdm.ApplyChanges();
                    // The recorder is attached from the first frame but stores nothing until
                    // CaptureSwitch turns recording on.
                    if (capture != null) game.Renderer.Batch.recorder = capture;
                });
            game.Components.Add(probe);
            if (capture != null) game.Components.Add(new CaptureSwitch(game, capture, SettleFrames));
            game.Run();
            // Happens when the level was never steady after the settling frames. The exit code 1
            // makes Child return null, and no capture is written.
            if (probe.Counted == 0) { Console.Error.WriteLine($"{level}: no frame measured; log: {string.Join(" | ", log.Take(20))}"); return 1; }
            capture?.Save(capturePath);
            Console.WriteLine(probe.Result());
            // Parts that allocated in a measured frame (with REBOUND_FRAME_PHASES=1), to find what does.
            foreach (var a in FramePhases.Allocations)
                if (a.frame < probe.Counted) Console.Error.WriteLine($"allocated: {FramePhases.Names[a.phase]} {a.bytes} B in frame {a.frame}");
            return 0;
        }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    /// <summary><c>bare-run CAPTURE FRAMES</c>: the bare loop over a capture.</summary>
    public static int RunBare(string[] args)
    {
        var capture = FrameCapture.Load(args[1]);
        FramePhases.enabled = Environment.GetEnvironmentVariable("REBOUND_FRAME_PHASES") == "1";
        // Never measures more frames than were captured, so no captured frame is measured twice:
        // 600 asked and 450 captured gives 450.
        int frames = Math.Min(int.Parse(args[2], CultureInfo.InvariantCulture), Math.Max(1, capture.Frames));
        NativeEnvironment.Set("ALSOFT_DRIVERS", "null");
        using var game = new BareLoopGame(capture, WidthPx, HeightPx);
        int shown = 0;
        var probe = new FrameProbe(game, SettleFrames, frames, steady: () => true, counts: () =>
        {
            // The frame the bare loop drew last (it draws the capture's frames in order).
            int f = (shown++ + SettleFrames) % Math.Max(1, capture.Frames);
            // The start value for last matches no picture or target number, so the first sprite
            // counts as a change. Textures 3, 3, 5, -1 make three changes. Last carries over a
            // Begin, so a new batch with the same texture adds none.
            int changes = 0, count = 0, begins = 0, last = int.MinValue;
            for (int i = capture.frameStarts[f]; i < capture.frameStarts[f + 1]; i++)
            {
                var op = capture.sprites[i];
                if (op.kind == FrameCapture.Kind.Begin) begins++;
                if (op.kind != FrameCapture.Kind.Sprite) continue;
                count++;
                if (op.texture != last) { changes++; last = op.texture; }
            }
            return (count, begins, changes);
        });
        game.Components.Add(probe);
        game.Run();
        Console.WriteLine(probe.Result());
        return 0;
    }

    /// <summary>Records the sprites of the frames the probe measures (after the settling frames), not the ones before.</summary>
    sealed class CaptureSwitch : Microsoft.Xna.Framework.GameComponent
    {
        readonly FrameCapture capture;
        readonly int settle;
        int frame;
        public CaptureSwitch(Microsoft.Xna.Framework.Game game, FrameCapture capture, int settle) : base(game) { this.capture = capture; this.settle = settle; }
        public override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            // Counts updates from 1, so with 120 settling frames recording starts in update 121,
            // before that frame is drawn.
            if (++frame == settle + 1) capture.recording = true;
            // Checked after the start, so a run that is already over records nothing.
            if (RunReport.IsOver) capture.recording = false;
        }
    }
}
