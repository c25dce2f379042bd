using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Rebound.Platform;

namespace Rebound.Bench;

/// <summary>
/// <c>level-appear [published|run|both|PUBLISHED-FOLDER]... [STARTS]</c>: how long a level takes to appear in the real window after the
/// click that asks for it, read from the window's own log line (<c>scene X shown N ms after the frame that opened
/// it began</c>). The game is started STARTS times (5 by default) with a fresh data folder in which level 6 is
/// already unlocked, and each time walks one clicking path through the event system, as pointer presses and
/// releases of a replay: the menu's Play, the first level's button, the level played to its win by its own
/// replay, the won screen's Next, the next level won, the won screen's Menu, level 6 (a dark level after two
/// light ones) from the level page, and its Next to level 7.
/// <c>published</c> is the folder <c>dotnet publish -c Release -r RID</c> makes (ReadyToRun, what players get);
/// <c>run</c> is <c>dotnet run -c Release</c>; a folder is a game published earlier (to compare two builds: the starts
/// take turns between them). Without a display it runs the window under xvfb-run at 1280×720.
/// </summary>
static class LevelAppearBench
{
    const int DefaultStarts = 5;
    const double FirstLevelGoalMs = 50, LaterLevelGoalMs = 20;
    const int WindowWidthPx = 1280, WindowHeightPx = 720;
    /// <summary>One start walks the whole path in well under a minute; a stuck run is stopped after this.</summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    // The path's clicks, in window pixels from the top left of a 1280 × 720 window.
    static readonly (int x, int y) PlayButton = (640, 318), NextButton = (890, 562), MenuButton = (390, 562);
    static (int x, int y) LevelButton(int level) => level <= 6 ? (200 + 176 * (level - 1), 280) : (288 + 176 * (level - 7), 472);
    /// <summary>Steps (one a frame) the menu is on screen before Play is clicked, and the level page before its button is.</summary>
    const int MenuSteps = 90, LevelPageSteps = 60;
    /// <summary>Steps after a level's replay ends before its won screen's button is clicked (the stars are in by then).</summary>
    const int WonScreenSteps = 100;
    /// <summary>The level the data folder has unlocked (by winning the one before it headless) before the window starts.</summary>
    const int UnlockedLevel = 6;

    sealed record Leg(string scene, string what, bool level, bool first);

    static readonly Leg[] Legs =
    {
        new("MainScene", "start → menu", false, false),
        new("Level1", "menu → Level1 (first level after start)", true, true),
        new("Level2", "Level1 → Level2 (won screen's Next)", true, false),
        new("MainScene", "Level2 → menu (won screen's Menu)", false, false),
        new("Level6", "menu → Level6 (dark, after light ones)", true, false),
        new("Level7", "Level6 → Level7 (Next: light after dark)", true, false),
    };

    static readonly Regex Shown = new(@"^scene (\S+) shown ([0-9.]+) ms after .*\(([0-9.]+) ms of it drawing\)", RegexOptions.CultureInvariant);
    static readonly Regex Load = new(@"^scene (\S+) load: (.*)$", RegexOptions.CultureInvariant);
    static readonly Regex Next = new(@"^scene (\S+) next frames: (.*) ms$", RegexOptions.CultureInvariant);
    static readonly Regex Number = new(@"[0-9]+(\.[0-9]+)?", RegexOptions.CultureInvariant);
    static readonly Regex Frames = new(@"^scene MainScene frames: [0-9]+, median ([0-9.]+) ms, 99th percentile ([0-9.]+) ms, longest ([0-9.]+) ms", RegexOptions.CultureInvariant);

    sealed class Start
    {
        public readonly List<(string scene, double ms)> shown = new();
        /// <summary>Of each leg's time, the new scene's first frame's drawing (after the frame's update built it).</summary>
        public readonly List<double> drawing = new();
        public readonly List<string> loads = new();
        public readonly List<double> nextFrameWorst = new();
        public double menuShownAtMs = -1, firstLevelLoadedAtMs = -1;
        /// <summary>The first menu's frames (median, 99th percentile, longest), while the work ahead runs on other threads.</summary>
        public double[] menuFrames;
    }

    public static int Run(string[] args)
    {
        var names = new List<string>();
        int starts = DefaultStarts;
        foreach (var a in args.Skip(1))
        {
            if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) starts = n;
            else if (a == "both") { names.Add("published"); names.Add("run"); }
            else names.Add(a);
        }
        if (names.Count == 0) { names.Add("published"); names.Add("run"); }
        var repo = Path.GetFullPath(Path.Combine(ContentPaths.Root, ".."));
        var desktop = Path.Combine(repo, "src", "Rebound.Desktop");
        if (!Directory.Exists(desktop)) { Console.Error.WriteLine("level-appear: no src/Rebound.Desktop beside the content folder " + ContentPaths.Root); return 2; }
        var work = Directory.CreateTempSubdirectory("rebound-level-appear").FullName;
        try
        {
            var path = Path.Combine(work, "path.replay");
            File.WriteAllText(path, ClickingPath());
            var targets = new List<(string title, string[] game)>();
            foreach (var name in names)
            {
                if (name == "published")
                {
                    var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
                    var folder = Path.Combine(work, "publish");
                    Console.WriteLine($"publishing the game ({rid}) …");
                    if (!Build(repo, "publish", desktop, "-c", "Release", "-r", rid, "--artifacts-path", Path.Combine(work, "artifacts"), "-o", folder)) return 1;
                    targets.Add(("published game (dotnet publish -c Release -r " + rid + ")", new[] { Path.Combine(folder, "Rebound.Desktop") }));
                }
                else if (name == "run")
                {
                    Console.WriteLine("building the game (Release) …");
                    if (!Build(repo, "build", desktop, "-c", "Release")) return 1;
                    targets.Add(("dotnet run -c Release", new[] { "dotnet", "run", "--project", desktop, "-c", "Release", "--no-build", "--" }));
                }
                else if (File.Exists(Path.Combine(name, "Rebound.Desktop")))
                    targets.Add(("published folder " + name, new[] { Path.Combine(Path.GetFullPath(name), "Rebound.Desktop") }));
                else
                {
                    Console.Error.WriteLine($"usage: level-appear [published|run|both|PUBLISHED-FOLDER]... [STARTS]   ('{name}' is none of these)");
                    return 2;
                }
            }
            // The starts take turns between the games measured, so a busy spell on the machine falls on all of them alike.
            var runs = targets.Select(_ => new List<Start>()).ToList();
            for (int i = 0; i < starts; i++)
                for (int t = 0; t < targets.Count; t++)
                {
                    var run = OneStart(targets[t].game, path, work);
                    if (run == null) return 1;
                    runs[t].Add(run);
                }
            bool ok = true;
            for (int t = 0; t < targets.Count; t++)
            {
                Report(targets[t].title, runs[t]);
                ok &= Goals(runs[t]);
            }
            return ok ? 0 : 1;
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
    }

    /// <summary>The whole path as one replay: pointer presses and releases at the buttons, and each level's own replay where it plays.</summary>
    static string ClickingPath()
    {
        var sb = new StringBuilder("# level-appear: the clicking path\nscene MainScene\n");
        // A click is held for two steps; the scene it opens starts on the step after the release.
        long Click(long step, (int x, int y) at)
        {
            string fx = (at.x / (double)WindowWidthPx).ToString("0.#####", CultureInfo.InvariantCulture);
            string fy = ((WindowHeightPx - at.y) / (double)WindowHeightPx).ToString("0.#####", CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture, $"{step} pointer down {fx} {fy}\n{step + 2} pointer up {fx} {fy}\n");
            return step + 3;
        }
        long Play(long start, int level)
        {
            var replay = Replay.Load(ContentPaths.Get("replays", $"Level{level}.replay"));
            foreach (var e in replay.events)
            {
                if (e.isPointer) throw new InvalidOperationException($"Level{level}'s replay uses the pointer; the path expects keys only");
                sb.Append(CultureInfo.InvariantCulture, $"{start + e.step} {(e.down ? '+' : '-')}{e.Name}\n");
            }
            return start + (replay.endStep ?? replay.events[^1].step);
        }
        long s = Click(MenuSteps, PlayButton);
        s = Click(s + LevelPageSteps, LevelButton(1));
        s = Click(Play(s, 1) + WonScreenSteps, NextButton);
        s = Click(Play(s, 2) + WonScreenSteps, MenuButton);
        s = Click(s + MenuSteps + LevelPageSteps, LevelButton(UnlockedLevel));
        s = Click(Play(s, UnlockedLevel) + WonScreenSteps, NextButton);
        sb.Append(CultureInfo.InvariantCulture, $"end {s + WonScreenSteps}\n");
        return sb.ToString();
    }

    static bool Build(string repo, params string[] args)
    {
        var (code, log) = RunQuiet("dotnet", repo, args);
        if (code == 0) return true;
        Console.Error.WriteLine($"dotnet {args[0]} failed:\n{log}");
        return false;
    }

    /// <summary>One start of the game walking the path in a fresh data folder; null (and the reason on stderr) when it went wrong.</summary>
    static Start OneStart(string[] game, string path, string work)
    {
        var data = Path.Combine(work, $"data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            // Level 6 opens on the level page once level 5 is won: won headless, by its replay, in this data folder.
            var seed = RunQuiet(game[0], work, game.Skip(1).Concat(new[] { "--headless", "--scene", $"Level{UnlockedLevel - 1}",
                "--replay", ContentPaths.Get("replays", $"Level{UnlockedLevel - 1}.replay"), "--data-dir", data }).ToArray());
            if (seed.code != 0) { Console.Error.WriteLine("level-appear: seeding the data folder failed:\n" + seed.log); return null; }
            return Window(game, path, data, work);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static Start Window(string[] game, string path, string data, string work)
    {
        var replay = Replay.Load(path);
        var args = game.Skip(1).Concat(new[] { "--replay", path, "--frames", replay.endStep.Value.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--mute", "--windowed" });
        string program = game[0];
        if (!DisplayPresent())
        {
            args = new[] { "-a", "-s", $"-screen 0 {WindowWidthPx}x{WindowHeightPx}x24", program }.Concat(args);
            program = "xvfb-run";
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["REBOUND_NO_SOUND"] = "1";
        var start = new Start();
        var log = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        void Line(string line)
        {
            if (line == null) return;
            lock (log)
            {
                log.AppendLine(line);
                Match m;
                if ((m = Shown.Match(line)).Success)
                {
                    start.shown.Add((m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
                    start.drawing.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                    if (start.shown.Count == 1) start.menuShownAtMs = clock.Elapsed.TotalMilliseconds;
                }
                else if ((m = Load.Match(line)).Success) start.loads.Add(m.Groups[2].Value);
                else if (start.menuFrames == null && (m = Frames.Match(line)).Success)
                    start.menuFrames = new[] { 1, 2, 3 }.Select(g => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray();
                else if ((m = Next.Match(line)).Success)
                    start.nextFrameWorst.Add(Number.Matches(m.Groups[2].Value).Max(n => double.Parse(n.Value, CultureInfo.InvariantCulture)));
                else if (line == "Scene loaded Level1" && start.firstLevelLoadedAtMs < 0) start.firstLevelLoadedAtMs = clock.Elapsed.TotalMilliseconds;
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"level-appear: the window didn't finish the path in {RunLimit.TotalMinutes} minutes");
            return null;
        }
        p.WaitForExit();
        bool complete = start.shown.Count == Legs.Length;
        for (int i = 0; complete && i < Legs.Length; i++) complete = start.shown[i].scene == Legs[i].scene;
        if (p.ExitCode != 0 || !complete)
        {
            lock (log) Console.Error.WriteLine($"level-appear: the path didn't go as planned (exit {p.ExitCode}; scenes shown: {string.Join(", ", start.shown.Select(s => s.scene))}):\n{Tail(log.ToString(), 40)}");
            return null;
        }
        return start;
    }

    static void Report(string title, List<Start> runs)
    {
        Console.WriteLine($"level-appear: {title}, {runs.Count} starts of the game; ms from the start of the frame that took the click to the new scene's first frame drawn");
        for (int i = 0; i < Legs.Length; i++)
        {
            var ms = runs.Select(r => r.shown[i].ms).ToList();
            string goal = !Legs[i].level ? "" : Legs[i].first ? $"(goal ≤ {FirstLevelGoalMs:0})" : $"(goal ≤ {LaterLevelGoalMs:0})";
            Console.WriteLine($"  {Legs[i].what,-44} {Figures(ms)}   {goal}");
        }
        Console.WriteLine("  of which the new scene's first frame's drawing:");
        for (int i = 0; i < Legs.Length; i++)
            if (Legs[i].level) Console.WriteLine($"    {Legs[i].what,-42} {Figures(runs.Select(r => r.drawing[i]).ToList())}");
        int firstLeg = Array.FindIndex(Legs, l => l.first);
        Console.WriteLine("  where the first level's time went (median start):");
        var byMedian = runs.OrderBy(r => r.shown[firstLeg].ms).ElementAt(runs.Count / 2);
        if (byMedian.loads.Count > firstLeg) Console.WriteLine($"    {byMedian.loads[firstLeg]}");
        var after = runs.Where(r => r.nextFrameWorst.Count > firstLeg).Select(r => r.nextFrameWorst[firstLeg]).ToList();
        if (after.Count > 0) Console.WriteLine($"  longest of the first level's next three frames: {Figures(after)}");
        var menus = runs.Where(r => r.menuFrames != null).ToList();
        if (menus.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the first menu's frames (its own thread, update to drawn) before that click: median {Figures(menus.Select(r => r.menuFrames[0]).ToList())}; 99th percentile {Figures(menus.Select(r => r.menuFrames[1]).ToList())}; longest {Figures(menus.Select(r => r.menuFrames[2]).ToList())}"));
        var wait = runs.Where(r => r.menuShownAtMs >= 0 && r.firstLevelLoadedAtMs >= 0).Select(r => r.firstLevelLoadedAtMs - r.menuShownAtMs).ToList();
        if (wait.Count > 0) Console.WriteLine($"  the first level's button was clicked about {Figures(wait)} after the menu first showed ({MenuSteps + LevelPageSteps} frames)");
    }

    static bool Goals(List<Start> runs)
    {
        bool ok = true;
        for (int i = 0; i < Legs.Length; i++)
        {
            if (!Legs[i].level) continue;
            double worst = runs.Max(r => r.shown[i].ms);
            double goal = Legs[i].first ? FirstLevelGoalMs : LaterLevelGoalMs;
            if (worst > goal) ok = false;
        }
        Console.WriteLine(ok ? "level-appear: OK (every start within the goals)" : "level-appear: OVER GOAL (see the maxima)");
        return ok;
    }

    static string Figures(List<double> ms)
    {
        var s = ms.OrderBy(v => v).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"min {s[0],6:F1}  median {s[s.Count / 2],6:F1}  max {s[^1],6:F1} ms");
    }

    static bool DisplayPresent() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static (int code, string log) RunQuiet(string program, string directory, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = directory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["REBOUND_NO_SOUND"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit)) { p.Kill(entireProcessTree: true); return (-1, "timed out"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string Tail(string text, int lines)
    {
        var all = text.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
