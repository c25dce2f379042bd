/*
 * Runs a table of bad inputs (maps, replays, options, save and preference files) through the
 * game's own loaders and checks the one line each produces. Cases maps a name to a Case, and the
 * theory passes only the name. For each one it makes a Sandbox, runs the case on a worker thread
 * under a time limit, looks for the expected text in the returned line, and then lets the optional
 * nothingLost step check what survived. The helpers above the table build the inputs and turn
 * exceptions, logs and console output into that line.
 */
using System.Runtime.InteropServices;
using System.Text;
using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Tiled;

namespace Rebound.Tests.Storage;

/// <summary>
/// Odd data folders, hostile maps and replays, and options that can't be honoured: each case must end in one clear
/// line (an error or a log line), within seconds (a pipe must never block), and lose nothing that can be kept.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// A limit for one whole case. Opening a pipe that has no writer can block for good, and this
    /// turns such a hang into a failed test.
    /// </summary>
    const int HangSeconds = 20;

    /// <summary>
    /// SetLastError keeps the system's error number, which Fifo puts into its exception.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo(string path, int mode);

    static void Fifo(string path)
    {
        // C# has no octal literals, so the mode is parsed in base 8: 644 becomes 420. mkfifo
        // returns 0 on success.
        if (MkFifo(path, Convert.ToInt32("644", 8)) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>A data folder, a content folder with a levels/ folder, and what the case wrote to the log.</summary>
    internal sealed class Sandbox : IDisposable
    {
        public readonly DataFolder data = new();
        public readonly TempLevels content = new();
        public string Levels => content.levels;
        public string Data(string name) => data.File(name);

        /// <summary>
        /// Only a SceneLoadException counts as a clear refusal and becomes the line. Another
        /// exception leaves the case and fails the test, and a map that is accepted gives "loaded",
        /// which matches no expected text.
        /// </summary>
        public string Prepare(string map = "Bad", string required = null)
        {
            try
            {
                content.Source().Prepare(map, required);
                return "loaded";
            }
            catch (SceneLoadException e) { return e.Message; }
        }

        /// <summary>
        /// Works like Prepare, with FormatException as the one accepted refusal.
        /// </summary>
        public string LoadReplay(string path)
        {
            try
            {
                Replay.Load(path);
                return "loaded";
            }
            catch (FormatException e) { return e.Message; }
        }

        public string LogLine(string containing)
        {
            // Without a match it returns the whole log joined into one line, so the failed
            // assertion shows what was logged instead.
            lock (data.Log) return data.Log.Find(l => l.Contains(containing, StringComparison.Ordinal)) ?? string.Join(" | ", data.Log);
        }

        public void Dispose()
        {
            content.Dispose();
            data.Dispose();
        }
    }

    /// <summary>A case: set up and run (returning the one line it produced), the text that line must hold, and what must survive.</summary>
    internal sealed record Case(Func<Sandbox, string> run, string expected, Action<Sandbox> nothingLost = null);

    /// <summary>
    /// A 4×3 map whose body is inserted as it is, for cases that need the layers entirely under
    /// their control. The indent of the closing quotes is taken off each line, so the XML
    /// declaration starts the file, as XML demands.
    /// </summary>
    static string BigMap(string body) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" width="4" height="3" tilewidth="32" tileheight="32" infinite="0">
         <tileset firstgid="1" source="tiles.tsx"/>
        {body}
        </map>
        """;

    static string Objects(int count)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++) sb.Append($"<object id=\"{i + 1}\" type=\"Mover\" x=\"16\" y=\"16\"><point/></object>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The scores add up to three times the argument: Record(300) holds 300 and 600, which gives
    /// the 900 that the total score case expects.
    /// </summary>
    static GameScore Record(int score)
    {
        var s = GameScore.Shipped();
        s.levelScores[0] = score;
        s.levelScores[1] = 2 * score;
        s.levelsUnlocked[1] = true;
        return s;
    }

    static string Run(LaunchOptions options)
    {
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when Play throws.
        var previous = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            var r = HeadlessRunner.Play(options);
            return $"exit {r.exitCode}: {error.ToString().Trim()}";
        }
        finally { Console.SetError(previous); }
    }

    /// <summary>Seals a total score in a fresh folder, then starts again with the key file replaced by <paramref name="breakKey"/>.</summary>
    static string SealedValueWithBrokenKey(Sandbox s, Action<string> breakKey)
    {
        // Sets a value and saves while the key still works, so there is a sealed value on disk
        // that can be lost.
        SecurePrefs.SetInt("TotalGameScore", 1234);
        PlayerPrefs.Save();
        var key = s.Data(PreferenceCipher.KeyFileName);
        // The key is moved aside and not deleted, because KeyComesBack needs it to show that the
        // value can still be opened.
        File.Move(key, key + ".kept");
        breakKey(key);
        s.data.Restart();
        // The default of -1 shows that the value was not readable, as 1234 or 0 would be ambiguous
        // or wrong here.
        int read = SecurePrefs.GetInt("TotalGameScore", -1);
        PlayerPrefs.SetInt("CurrentLevel", 5);
        SecurePrefs.SetInt("TotalGameScore", 99); // can't be sealed for later: must not push out the stored one
        PlayerPrefs.Save();
        return $"read {read}: " + s.LogLine("preference key file");
    }

    static void KeyComesBack(Sandbox s)
    {
        var key = s.Data(PreferenceCipher.KeyFileName);
        // What took the key's place is a folder in one case and a pipe in another. Deleting a pipe
        // only removes its name and doesn't open it, so this can't block.
        if (Directory.Exists(key)) Directory.Delete(key, true); else File.Delete(key);
        File.Move(key + ".kept", key);
        s.data.Restart();
        // 1234 shows that the 99 set without a usable key did not replace the sealed value. The 5
        // below shows that plain preferences were still saved in the meantime.
        Assert.Equal(1234, SecurePrefs.GetInt("TotalGameScore", -1));
        Assert.Equal(5, PlayerPrefs.GetInt("CurrentLevel", 1));
    }

    /// <summary>
    /// Each entry gives the steps, a text the line must contain and, for some, a check of what was
    /// kept. Many texts spell out a limit, such as 16 deep or 8192 KB, so a changed limit means a
    /// changed text here. Names must differ: in this form of initializer a repeated key silently
    /// replaces the earlier case.
    /// </summary>
    internal static readonly Dictionary<string, Case> Cases = new()
    {
        // ---- maps
        ["60,000 nested group layers"] = new(s =>
        {
            // This map also breaks the limits on group nesting and element count, but the expected
            // line is the one for element depth, which the reader meets first, at the 17th level.
            // Recursing through all the levels could overflow the stack, and .NET can't catch
            // that.
            var sb = new StringBuilder();
            for (int i = 0; i < 60_000; i++) sb.Append("<group>");
            for (int i = 0; i < 60_000; i++) sb.Append("</group>");
            s.content.Write("Bad.tmx", BigMap(sb.ToString()));
            return s.Prepare();
        }, "Bad.tmx: elements nest more than 16 deep"),
        ["group layers nested past the limit"] = new(s =>
        {
            // Nine groups are one too many, yet with the map element they nest only 10 deep. That
            // stays under the 16 for elements, so the group limit has to answer.
            s.content.Write("Bad.tmx", BigMap(string.Concat(Enumerable.Repeat("<group>", 9)) + string.Concat(Enumerable.Repeat("</group>", 9))));
            return s.Prepare();
        }, "Bad.tmx: group layers nest more than 8 deep"),
        ["100,000 elements"] = new(s =>
        {
            // Siblings, not nested, so that only the count is exceeded.
            s.content.Write("Bad.tmx", BigMap(string.Concat(Enumerable.Repeat("<imagelayer/>", 100_000))));
            return s.Prepare();
        }, "Bad.tmx: the file has more than 50000 elements"),
        ["a map file larger than the limit"] = new(s =>
        {
            // The filler alone reaches the limit and the markup around it goes past it. It sits in
            // a comment, so apart from its size the map is well formed.
            s.content.Write("Bad.tmx", BigMap("<!--" + new string('x', LevelLimits.MaxMapFileBytes) + "-->"));
            return s.Prepare();
        }, "Bad.tmx: the file is larger than 8192 KB"),
        ["the map is a named pipe"] = new(s => { Fifo(Path.Combine(s.Levels, "Bad.tmx")); return s.Prepare(); }, "Bad.tmx: cannot be read: it is a named pipe"),
        ["the tileset is a named pipe"] = new(s =>
        {
            // The map itself is readable here, so the line has to name both the map and the
            // tileset that failed.
            Fifo(Path.Combine(s.Levels, "pipe.tsx"));
            s.content.Map("Bad", tilesets: """<tileset firstgid="1" source="pipe.tsx"/>""");
            return s.Prepare();
        }, "Bad.tmx: tileset pipe.tsx: cannot be read: it is a named pipe"),
        ["a tileset above the content folder"] = new(s =>
        {
            s.content.Map("Bad", tilesets: """<tileset firstgid="1" source="../../../../etc/hosts"/>""");
            return s.Prepare();
        }, "Bad.tmx: tileset file '../../../../etc/hosts' is outside the content folder"),
        ["a tileset at an absolute path elsewhere"] = new(s =>
        {
            s.content.Map("Bad", tilesets: """<tileset firstgid="1" source="/etc/hosts"/>""");
            return s.Prepare();
        }, "Bad.tmx: tileset file '/etc/hosts' is outside the content folder"),
        ["a tileset image outside the content folder"] = new(s =>
        {
            // The tileset file lies inside the content folder and is accepted. Only the image it
            // names is outside, so this reaches a later check than the two cases above.
            s.content.Write("far.tsx", """<tileset name="far" tilewidth="32" tileheight="32" tilecount="4" columns="2"><image source="/etc/passwd" width="64" height="64"/></tileset>""");
            s.content.Map("Bad", tilesets: """<tileset firstgid="1" source="far.tsx"/>""");
            return s.Prepare();
        }, "Bad.tmx: tileset far.tsx: tileset image '/etc/passwd' is outside the content folder"),
        ["a 65536×65536 layer"] = new(s =>
        {
            // The side limit has to answer first: 65536 × 65536 is 2^32, which wraps to 0 in
            // 32-bit arithmetic and would slip past a check on the product.
            s.content.Map("Bad", extraLayers: """<layer id="2" name="Huge" width="65536" height="65536"><data encoding="csv">0</data></layer>""");
            return s.Prepare();
        }, "Bad.tmx: layer 'Huge' attribute 'width' is 65536, more than the limit of 1024"),
        ["a layer of more cells than the limit"] = new(s =>
        {
            // Both sides are exactly at the limit of 1024 and pass, so the product has to be
            // checked as well. The data holds a single cell, yet the size is what gets reported,
            // so it is judged from the attributes.
            s.content.Map("Bad", extraLayers: """<layer id="2" name="Big" width="1024" height="1024"><data encoding="csv">0</data></layer>""");
            return s.Prepare();
        }, "Bad.tmx: layer 'Big' is 1024×1024 = 1048576 cells, more than 16384"),
        ["a layer with far more cells than it says"] = new(s =>
        {
            // The line says "more than 12" and gives no total, so the reader need not go through
            // all 200,000 cells.
            s.content.Map("Bad", ground: string.Join(",", Enumerable.Repeat("0", 200_000)));
            return s.Prepare();
        }, "Bad.tmx: layer 'Ground' has more than 12 cells, expected 12 (4×3)"),
        ["more objects than the limit"] = new(s => { s.content.Map("Bad", objects: Objects(LevelLimits.MaxObjects + 1)); return s.Prepare(); },
            "Bad.tmx: the map has more than 500 objects"),
        ["a NaN coordinate"] = new(s =>
        {
            // NaN parses as a number, and each ordering comparison with it is false, so a range
            // check alone can let it through.
            s.content.Map("Bad", objects: """<object id="7" type="Mover" x="NaN" y="16"><point/></object>""");
            return s.Prepare();
        }, "Bad.tmx: object 7 attribute 'x' must be a number, got 'NaN'"),
        ["a coordinate of 3e38"] = new(s =>
        {
            // Just below the largest float, about 3.4e38, so it parses as a finite number and only
            // the range check can refuse it.
            s.content.Map("Bad", objects: """<object id="7" type="Mover" x="3e38" y="16"><point/></object>""");
            return s.Prepare();
        }, "Bad.tmx: object 7 attribute 'x' is 3e38, outside -1000000 to 1000000"),
        ["a size of 3e38"] = new(s =>
        {
            // A size may not be negative, so its range starts at 0 and not at -1000000.
            s.content.Map("Bad", objects: """<object id="7" type="Mover" x="0" y="0" width="3e38" height="32"/>""");
            return s.Prepare();
        }, "Bad.tmx: object 7 attribute 'width' is 3e38, outside 0 to 1000000"),
        ["a speed of 3e38"] = new(s =>
        {
            s.content.Map("Bad", objects: """<object id="7" type="Mover" x="0" y="0"><properties><property name="speed" value="3e38"/></properties><point/></object>""");
            return s.Prepare();
        }, "Bad.tmx: object 7: property 'speed' expects a number within ±1000000, got '3e38'"),
        ["a polygon point of NaN"] = new(s =>
        {
            // The bad point stands between two good ones, and the line has to quote that point
            // alone.
            s.content.Map("Bad", objects: """<object id="7" type="Mover" x="0" y="0"><polygon points="0,0 NaN,4 4,4"/></object>""");
            return s.Prepare();
        }, "Bad.tmx: object 7: point 'NaN,4' is not 'x,y' within ±1000000 pixels"),
        ["a level without a ball"] = new(s => { s.content.Map("Bad"); return s.Prepare(required: "Ball"); },
            "Bad.tmx: the map has no Ball object, so there is nothing to play"),
        ["a bad cell of 10,000 characters"] = new(s =>
        {
            s.content.Map("Bad", ground: new string('x', 10_000) + ",0,0,0,\n0,0,0,0,\n1,2,2,1");
            var line = s.Prepare();
            // The line may quote the start of the cell but not all 10,000 characters. The expected
            // text stops after four of them, so the place of the cut is left open.
            Assert.True(line.Length < 200, line);
            return line;
        }, "Bad.tmx: layer 'Ground': cell 0,0 is 'xxxx"),

        // ---- replays
        ["--replay /dev/zero"] = new(s => s.LoadReplay("/dev/zero"), "/dev/zero: cannot read replay: it is a device, not a file"),
        ["a replay that is a named pipe"] = new(s => { var p = s.Data("pipe.replay"); Fifo(p); return s.LoadReplay(p); },
            "pipe.replay: cannot read replay: it is a named pipe, not a file"),
        ["a replay larger than the limit"] = new(s =>
        {
            var p = s.Data("big.replay");
            // The filler is as long as the limit, and the two characters before it take the file
            // over.
            File.WriteAllText(p, "# " + new string('x', LevelLimits.MaxReplayBytes));
            return s.LoadReplay(p);
        }, "big.replay: the replay is larger than 4096 KB"),
        ["a replay that ends at step 10^18"] = new(s =>
        {
            var p = s.Data("long.replay");
            // 10^18 fits in a 64-bit integer, so the step is refused for being past 360000 and not
            // for being unreadable.
            File.WriteAllText(p, "scene Level1\nend 1000000000000000000\n");
            return s.LoadReplay(p);
        }, "long.replay:2: 'end' is past step 360000, the longest a replay may run"),
        ["a replay with more events than the limit"] = new(s =>
        {
            var p = s.Data("many.replay");
            var sb = new StringBuilder("scene Level1\n");
            for (int i = 0; i <= LevelLimits.MaxReplayEvents; i++) sb.Append(i).Append(i % 2 == 0 ? " +Right\n" : " -Right\n");
            File.WriteAllText(p, sb.ToString());
            return s.LoadReplay(p);
        }, "many.replay:100002: more than 100000 events"),
        ["a replay whose first line is another file's"] = new(s =>
        {
            var p = s.Data("other.replay");
            File.WriteAllText(p, "secret=" + new string('s', 5000) + " and more\n");
            var line = s.LoadReplay(p);
            // A file given by mistake may hold anything, so only the start of its line may be
            // repeated.
            Assert.True(line.Length < 200, line);
            return line;
        }, "other.replay:1: expected 'STEP +KEY' or 'STEP -KEY', got 'secret=sss"),

        // ---- the command line and the runner
        ["--data-dir ''"] = new(s =>
        {
            Assert.False(LaunchOptions.TryParse(new[] { "--data-dir", "" }, out _, out var error));
            return error;
        }, "--data-dir needs a folder name, not an empty one"),
        ["headless --screenshot"] = new(s => Run(new LaunchOptions { headless = true, screenshot = s.Data("x.png"), dataDir = s.data.Path }),
            "exit 2: --screenshot needs the window"),
        ["--record into a missing folder"] = new(s => Run(new LaunchOptions { headless = true, frames = 5, record = s.Data("missing/x.replay"), dataDir = s.data.Path }),
            "exit 2: can't record to"),
        ["--record onto a folder"] = new(s => Run(new LaunchOptions { headless = true, frames = 5, record = s.data.Path, dataDir = s.data.Path }),
            "exit 2: can't record to " ),
        ["a second copy on the same data folder"] = new(s =>
        {
            // The first lock is held until the case returns, so the second attempt meets a folder
            // in use. It must give null and a message, not an exception.
            using var first = DataFolderLock.TryAcquire(s.data.Path, out _);
            Assert.NotNull(first);
            var second = DataFolderLock.TryAcquire(s.data.Path, out var message);
            Assert.Null(second);
            return message;
        }, "Rebound is already running with the data folder"),
        ["a data file name that climbs out of the data folder"] = new(s =>
        {
            var e = Assert.Throws<ArgumentException>(() => DataFiles.GetPath("/../../etc/passwd"));
            return e.Message;
        }, "'/../../etc/passwd' is outside the data folder"),

        // ---- the save file
        ["the save is a named pipe, the backup is good"] = new(s =>
        {
            new GameData { scores = Record(300) }.SaveData();
            new GameData { scores = Record(400) }.SaveData(); // the 300 save becomes the backup
            File.Delete(s.Data("GameScore.rebound"));
            Fifo(s.Data("GameScore.rebound"));
            var data = new GameData();
            data.LoadData();
            // 300 is the backup's score. 400 was lost with the deleted file, and a fresh record
            // would give 0.
            Assert.Equal(300, data.scores.levelScores[0]);
            return s.LogLine("Game Data load exception");
        }, "Game Data load exception it is a named pipe, not a file"),
        ["the save is a folder, the backup is good"] = new(s =>
        {
            new GameData { scores = Record(300) }.SaveData();
            new GameData { scores = Record(400) }.SaveData();
            File.Delete(s.Data("GameScore.rebound"));
            Directory.CreateDirectory(s.Data("GameScore.rebound"));
            // A file inside the folder, so the check at the end can tell whether the folder's
            // content was kept.
            File.WriteAllText(Path.Combine(s.Data("GameScore.rebound"), "keep.txt"), "mine");
            var data = new GameData();
            data.LoadData();
            Assert.Equal(300, data.scores.levelScores[0]);
            // The next save needs the name that the folder occupies, and it has to succeed without
            // deleting the folder.
            data.scores.levelScores[0] = 500;
            data.SaveData();
            return s.LogLine("Game Data load exception");
        }, "Game Data load exception it is a folder, not a file", s =>
        {
            var again = new GameData();
            again.LoadData();
            Assert.Equal(500, again.scores.levelScores[0]);
            // The folder that stood in the way is kept, with what it held.
            var aside = Directory.GetDirectories(s.data.Path, "GameScore.rebound" + AtomicFile.SetAsideSuffix + "*");
            Assert.Equal("mine", File.ReadAllText(Path.Combine(Assert.Single(aside), "keep.txt")));
        }),
        ["a kill between the save and the total score"] = new(s =>
        {
            // The stored total of 100 disagrees with the levels saved below, which add up to 300 +
            // 600 = 900. The save wins, and the log names both numbers.
            SecurePrefs.SetInt("TotalGameScore", 100);
            PlayerPrefs.Save();
            var data = new GameData { scores = Record(300) };
            data.SaveData(); // the win reached the save; the process died before the total was stored
            s.data.Restart();
            var next = new GameData();
            GameManager.LoadProgress(next);
            Assert.Equal(GameManager.TotalOf(next), GameManager.TotalGameScore);
            return s.LogLine("total score");
        }, "the stored total score 100 didn't match the saved levels' 900: it follows the save"),
        ["progress can't be written"] = new(s =>
        {
            var blocked = s.Data("blocked");
            File.WriteAllText(blocked, "");
            Application.persistentDataPath = blocked;
            new GameData { scores = Record(1) }.SaveData();
            new GameData { scores = Record(2) }.SaveData();
            // Two saves failed, but the player may be told only once.
            Assert.Single(Toast.recent, t => t.StartsWith(SaveNotice.TextPrefix, StringComparison.Ordinal));
            return Toast.recent.Find(t => t.StartsWith(SaveNotice.TextPrefix, StringComparison.Ordinal));
        }, "Progress could not be saved: "),

        // ---- the preference files
        ["prefs.json is a named pipe"] = new(s =>
        {
            Fifo(s.Data(PreferenceFile.FileName));
            // The restart makes the preferences be read again, this time from the pipe. The
            // default of 1 below shows that the read ended and gave no stored value.
            s.data.Restart();
            Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel", 1));
            return s.LogLine("preferences file");
        }, "is damaged (it is a named pipe, not a file)"),
        ["prefs.key is a named pipe"] = new(s => SealedValueWithBrokenKey(s, Fifo),
            "read -1: error: preference key file", KeyComesBack),
        ["prefs.key is a folder"] = new(s => SealedValueWithBrokenKey(s, key => Directory.CreateDirectory(key)),
            "read -1: error: preference key file", KeyComesBack),
        ["a 1 GB key file"] = new(s =>
        {
            using (var f = new FileStream(s.Data(PreferenceCipher.KeyFileName), FileMode.Create)) f.SetLength(1L << 30); // sparse: no disk used
            // The counter covers only the current thread, so both readings must surround the call
            // on the same thread. Reading the file whole would take 1 GB, far above the 16 MB
            // allowed for ordinary work.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SecurePrefs.SetInt("TotalGameScore", 1);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024, "the key file was read whole");
            return s.LogLine("preference key file");
        }, "is not a key (the file is 1073741824 bytes, more than 32)"),
        ["prefs.key is a link to another file"] = new(s =>
        {
            var target = s.Data("someone-elses.txt");
            File.WriteAllBytes(target, new byte[32]);
            // Others may read the target. Setting a mode through a link changes the file it points
            // to, so tightening the key file's permissions would show up here.
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.CreateSymbolicLink(s.Data(PreferenceCipher.KeyFileName), target);
            SecurePrefs.SetInt("TotalGameScore", 1);
            Assert.True(File.GetUnixFileMode(target).HasFlag(UnixFileMode.OtherRead), "the link's target lost its permissions");
            return s.LogLine("is a link");
        }, "its target's permissions are left as they are"),
    };

    /// <summary>
    /// Passes names and not cases, as a Case holds delegates, while a string is something xUnit can
    /// serialise and show as the test's name.
    /// </summary>
    public static IEnumerable<object[]> CaseNames() => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Bad_input_ends_in_one_clear_line_without_crash_hang_or_loss(string name)
    {
        var c = Cases[name];
        using var sandbox = new Sandbox();
        string line = null;
        // Runs on a worker so that the test thread can give up waiting. The time limit doesn't
        // stop the worker, and an exception thrown by the case comes out of Wait and fails the
        // test.
        var run = Task.Run(() => line = c.run(sandbox));
        Assert.True(run.Wait(TimeSpan.FromSeconds(HangSeconds)), $"{name}: still running after {HangSeconds} s");
        Assert.NotNull(line);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(c.expected, line);
        // Comes after the line has been checked and before the sandbox is disposed, so it can
        // still restart the folder and read what is in it.
        c.nothingLost?.Invoke(sandbox);
    }
}
