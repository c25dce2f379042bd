using Rebound;
using System.Runtime.InteropServices;
using Rebound.Platform;
using Rebound.State;
using Stopwatch = System.Diagnostics.Stopwatch;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;

// Crash safety of the save file, by force. The tool starts itself as a child that saves the progress record
// over and over, each save a new "generation" whose every entry is derived from its number, and reports each
// finished save on stdout. At a random moment the parent SIGKILLs it, then loads the file as the game would:
// the load must log nothing and give exactly the last reported generation or the one being written then.
// After the kill rounds, a few rounds end the child with SIGTERM and SIGINT instead, with progress held only
// in memory, to show that ExitSave gets it to the file.
// Then the win rounds: the child wins levels over and over through the game's own win code (the save, then the
// stored total score: two files), the parent SIGKILLs it at a random moment and starts the game's way (the load
// that follows every start); the stored total score must then agree with the levels in the save, every time.
// Usage: dotnet run --project tools/savecrash -c Release -- [kills=1000] [signal rounds=10] [win kills=640]

if (args.Length >= 2 && args[0] == "--child") return Child.SaveForever(args[1]);
if (args.Length >= 3 && args[0] == "--hold") return Child.HoldUntilSignalled(args[1], int.Parse(args[2]));
if (args.Length >= 2 && args[0] == "--win") return Child.WinForever(args[1]);

int kills = args.Length > 0 ? int.Parse(args[0]) : 1000;
int signalRounds = args.Length > 1 ? int.Parse(args[1]) : 10;
int winKills = args.Length > 2 ? int.Parse(args[2]) : 640;
const int MaxKillDelayMicros = 40_000;

var folder = Path.Combine(Path.GetTempPath(), "rebound-savecrash-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
Application.persistentDataPath = folder;
var log = new List<string>();
Debug.LogSink = line => { lock (log) log.Add(line); };

new GameData { scores = Generation.Make(0) }.SaveData();
int failures = 0, sawOld = 0, sawNew = 0, leftTemp = 0;
long savesTotal = 0;
var random = new Random(7);
var clock = Stopwatch.StartNew();

for (int round = 0; round < kills; round++)
{
    using var child = Child.Start("--child", folder);
    int start = Child.ReadReady(child);
    int last = start;
    // Wait a random time, part of it spinning, so the kill lands anywhere inside a save.
    int delay = random.Next(MaxKillDelayMicros);
    if (delay > 1000) Thread.Sleep(delay / 1000);
    var spin = Stopwatch.StartNew();
    while (spin.Elapsed.TotalMicroseconds < delay % 1000) { }
    child.Kill(); // SIGKILL on Unix
    child.WaitForExit();
    last = Math.Max(last, Child.DrainLastSaved(child));
    savesTotal += last - start;

    if (File.Exists(DataFiles.GetPath(GameData.SaveFileName) + ".tmp")) leftTemp++;
    lock (log) log.Clear();
    var data = new GameData { scores = Generation.Make(-1) };
    data.LoadData();
    int found = Generation.Of(data.scores);
    string problem = log.Count > 0 ? "logged: " + string.Join(" | ", log)
        : found == last ? null : found == last + 1 ? null : $"generation {found}, expected {last} or {last + 1}";
    // The next child goes on from whatever the file now holds.
    if (found == last) sawOld++; else if (found == last + 1) sawNew++;
    if (problem != null)
    {
        failures++;
        Console.WriteLine($"kill {round}: {problem}");
    }
}
var killSeconds = clock.Elapsed.TotalSeconds;

int signalFailures = 0;
if (!OperatingSystem.IsWindows())
{
    for (int round = 0; round < signalRounds; round++)
    {
        int signal = round % 2 == 0 ? Child.SIGTERM : Child.SIGINT;
        int target = 1000 + round;
        using var child = Child.Start("--hold", folder, target.ToString());
        Child.ReadReady(child);
        Child.Signal(child.Id, signal);
        if (!child.WaitForExit(10_000)) { child.Kill(); signalFailures++; Console.WriteLine($"signal {signal}: the child did not end"); continue; }
        var data = new GameData();
        lock (log) log.Clear();
        data.LoadData();
        int found = Generation.Of(data.scores);
        if (found != target || log.Count > 0)
        {
            signalFailures++;
            Console.WriteLine($"signal {signal}: file holds generation {found}, expected {target}; log: {string.Join(" | ", log)}");
        }
    }
}

// ---- kills during wins: the total score and the save are two files; the start after a kill must bring them into line.
var winFolder = Path.Combine(Path.GetTempPath(), "rebound-savecrash-win-" + Environment.ProcessId);
Directory.CreateDirectory(winFolder);
Application.persistentDataPath = winFolder;
int rawDisagreements = 0, winFailures = 0;
long winsTotal = 0;
for (int round = 0; round < winKills; round++)
{
    using var child = Child.Start("--win", winFolder);
    Child.ReadReady(child);
    int delay = random.Next(MaxKillDelayMicros);
    if (delay > 1000) Thread.Sleep(delay / 1000);
    var spin = Stopwatch.StartNew();
    while (spin.Elapsed.TotalMicroseconds < delay % 1000) { }
    child.Kill();
    child.WaitForExit();
    winsTotal += Child.CountLines(child, "won ");

    // What the two files hold as the kill left them: the disagreement the start has to mend.
    Engine.Create().Dispose(); // a fresh run: nothing of the last one's preferences in memory
    var raw = new GameData();
    raw.LoadData();
    if (SecurePrefs.GetInt("TotalGameScore", 0) != GameManager.TotalOf(raw)) rawDisagreements++;

    // The next start, as the game manager does it.
    Engine.Create().Dispose();
    lock (log) log.Clear();
    var data = new GameData();
    GameManager.LoadProgress(data);
    int total = SecurePrefs.GetInt("TotalGameScore", 0), sum = GameManager.TotalOf(data);
    bool loadFailed;
    lock (log) loadFailed = log.Exists(l => l.Contains("exception", StringComparison.Ordinal));
    if (total != sum || loadFailed)
    {
        winFailures++;
        Console.WriteLine($"win kill {round}: total score {total}, the save's levels {sum}; log: {string.Join(" | ", log)}");
    }
}
Directory.Delete(winFolder, recursive: true);

Directory.Delete(folder, recursive: true);
Console.WriteLine($"savecrash: {kills} SIGKILLs during repeated saves in {killSeconds:F1} s, {savesTotal} saves finished in all");
Console.WriteLine($"  after a kill the file held the last finished save {sawOld} times, the save under way {sawNew} times; a temporary file was left {leftTemp} times");
Console.WriteLine($"  load failures or wrong content: {failures}");
Console.WriteLine($"  SIGTERM/SIGINT with unsaved progress: {signalRounds - signalFailures} of {signalRounds} reached the file");
Console.WriteLine($"  SIGKILLs during wins: {winKills} rounds, {winsTotal} wins finished in all; the kill left total and save apart {rawDisagreements} times");
Console.WriteLine($"  total score and record disagreeing at the next start: {winFailures} of {winKills}");
bool ok = failures == 0 && signalFailures == 0 && winFailures == 0;
Console.WriteLine(ok ? "savecrash: OK" : "savecrash: FAILED");
return ok ? 0 : 1;

/// <summary>Content derived from one number, so a torn or mixed file can't pass for a whole one.</summary>
static class Generation
{
    public static GameScore Make(int g)
    {
        var s = GameScore.Shipped();
        for (int i = 0; i < s.levelScores.Length; i++)
        {
            s.levelScores[i] = g * 1000 + i;
            s.levelStars[i] = (g + i) & 3;
            s.levelsUnlocked[i] = ((g + i) % 3) == 0 || i == 0;
        }
        return s;
    }

    /// <summary>The generation a record was made from, or int.MinValue when it matches none.</summary>
    public static int Of(GameScore s)
    {
        if (s.levelScores == null || s.levelScores.Length != GameData.ShippedLength) return int.MinValue;
        int g = (s.levelScores[0] - 0) / 1000;
        var expected = Make(g);
        bool same = expected.levelScores.AsSpan().SequenceEqual(s.levelScores) && expected.levelStars.AsSpan().SequenceEqual(s.levelStars)
                    && expected.levelsUnlocked.AsSpan().SequenceEqual(s.levelsUnlocked);
        return same ? g : int.MinValue;
    }
}

static class Child
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SysKill(int pid, int signal);

    public static void Signal(int pid, int signal)
    {
        if (SysKill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public static Process Start(params string[] args)
    {
        var self = Environment.ProcessPath;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info);
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("child: " + e.Data); };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits for the child's "ready N" line; N is the generation the file held when it started.</summary>
    public static int ReadReady(Process child)
    {
        var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child ended before it was ready");
        return int.Parse(line["ready ".Length..]);
    }

    /// <summary>Reads what the child wrote before it died; returns the last generation it reported saved.</summary>
    public static int DrainLastSaved(Process child)
    {
        int last = int.MinValue;
        string line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("saved ", StringComparison.Ordinal)) last = int.Parse(line[6..]);
        return last;
    }

    public static int SaveForever(string folder)
    {
        Application.persistentDataPath = folder;
        var data = new GameData();
        data.LoadData();
        int g = Generation.Of(data.scores);
        var output = Console.Out;
        output.WriteLine("ready " + g);
        output.Flush();
        while (true)
        {
            g++;
            data.scores = Generation.Make(g);
            data.SaveData();
            output.WriteLine("saved " + g);
            output.Flush();
        }
    }

    /// <summary>Counts the lines with a prefix the child wrote before it died.</summary>
    public static int CountLines(Process child, string prefix)
    {
        int count = 0;
        string line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Starts as the game does, then wins level after level with a new score each time, through the game's win code.</summary>
    public static int WinForever(string folder)
    {
        Application.persistentDataPath = folder;
        var data = new GameData();
        GameManager.LoadProgress(data);
        var output = Console.Out;
        output.WriteLine("ready 0");
        output.Flush();
        var random = new Random(Environment.ProcessId);
        for (int n = 1; ; n++)
        {
            int level = 1 + random.Next(GameManager.TotalLevelsInCampaign);
            LevelManager.StoreWin(data, level, 5000 + random.Next(20_000), 1 + random.Next(3));
            output.WriteLine("won " + n);
            output.Flush();
        }
    }

    public static int HoldUntilSignalled(string folder, int target)
    {
        Application.persistentDataPath = folder;
        var data = new GameData();
        data.LoadData();
        data.scores = Generation.Make(target); // progress made during play, not yet saved
        using var exitSave = ExitSave.Install(data);
        Console.Out.WriteLine("ready " + target);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
