/*
 * Damages copies of one valid save and loads each over a sentinel record, then judges the outcome
 * by what was thrown, what was logged, how long it took and what the record holds. Consistent
 * checks the loads that log nothing, Same the refusals, and Report keeps the bytes of each failing
 * mutant. The main loop shares the current mutation's number and start time with a watchdog thread
 * through Interlocked; a start of 0 means no load is running. Exit code 1 means failures were
 * counted, 2 that the watchdog gave up.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Rebound.Platform;
using Rebound.State;

// Mutates a valid save file over and over and loads each mutant through GameData.LoadData, the way the game
// does at start. A mutant must either load as a consistent record or be refused with one
// "Game Data load exception " line and the record left exactly as it was. Anything thrown out of LoadData
// is a crash; a load that takes longer than HangLimitMs is a hang.
// Usage: dotnet run --project tools/savefuzz -c Release -- [mutations=100000] [seed=1]

const int HangLimitMs = 2000;
// Has to match the wording LoadData logs, trailing space included; otherwise refusals are counted
// as unexpected logs.
const string LoadException = "Game Data load exception ";

int mutations = args.Length > 0 ? int.Parse(args[0]) : 100_000;
int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
// The only source of randomness, used by Mutate alone, so a seed and a mutation number always lead
// to the same mutant.
var random = new Random(seed);

var folder = Path.Combine(Path.GetTempPath(), "rebound-savefuzz-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
// Set before the save's path is asked for, so the mutants go to this folder, which is deleted at
// the end.
Application.persistentDataPath = folder;
var savePath = DataFiles.GetPath(GameData.SaveFileName);
var log = new List<string>();
Debug.LogSink = log.Add;

var valid = GameScoreFormat.ToBytes(Sample());
var sentinel = Sample();
sentinel.levelScores[0] = 31337; // differs from any mutant's content, so a silent overwrite shows

// changed counts unexpected logs as well as records altered by a refusal.
long refused = 0, accepted = 0, crashes = 0, hangs = 0, changed = 0, badAccepts = 0;
long slowestTicks = 0;
var reasons = new Dictionary<string, int>();
var clock = Stopwatch.StartNew();
var one = new Stopwatch();

// A load that never returns can't be timed from this thread: a watchdog ends the run if one goes on too long.
long currentMutation = -1, currentStart = 0;
// A background thread, so its endless loop doesn't keep the process alive once the main loop is
// done.
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(500);
        long started = Interlocked.Read(ref currentStart);
        // With the limit at 2000 ms this fires after 20 s, checked every half second. Loads
        // between 2 and 20 s are left to finish, and the main loop counts them as hangs.
        if (started != 0 && Stopwatch.GetElapsedTime(started).TotalMilliseconds > 10 * HangLimitMs)
        {
            Console.WriteLine($"mutation {Interlocked.Read(ref currentMutation)}: hang, still loading after {10 * HangLimitMs} ms");
            Console.WriteLine("savefuzz: FAILED");
            // Ends the process although the main thread is stuck; the temporary folder stays, with
            // the mutant being loaded still in it.
            Environment.Exit(2);
        }
    }
}) { IsBackground = true };
watchdog.Start();

for (int n = 0; n < mutations; n++)
{
    var mutant = Mutate(valid, random);
    File.WriteAllBytes(savePath, mutant);
    // Each load gets its own copy, so one that writes into the arrays can't alter the sentinel it
    // is compared with.
    var data = new GameData { scores = Copy(sentinel) };
    log.Clear();
    // The number is stored before the start time, so a watchdog that sees the new start reports
    // the right mutation.
    Interlocked.Exchange(ref currentMutation, n);
    Interlocked.Exchange(ref currentStart, Stopwatch.GetTimestamp());
    one.Restart();
    try { data.LoadData(); }
    catch (Exception e)
    {
        // Cleared before reporting, so time spent writing the failure isn't taken for loading.
        Interlocked.Exchange(ref currentStart, 0);
        crashes++;
        Report(n, mutant, "crash: " + e.GetType().Name + ": " + e.Message);
        continue;
    }
    one.Stop();
    Interlocked.Exchange(ref currentStart, 0);
    slowestTicks = Math.Max(slowestTicks, one.ElapsedTicks);
    if (one.ElapsedMilliseconds > HangLimitMs)
    {
        hangs++;
        Report(n, mutant, $"hang: {one.ElapsedMilliseconds} ms");
    }

    // A proper refusal is a single line with a reason after the fixed text. That text is 25
    // characters, so a line holding nothing else fails and one more character passes.
    bool loggedFailure = log.Count == 1 && log[0].Contains(LoadException) && log[0].Length > log[0].IndexOf(LoadException) + LoadException.Length;
    // Silence means the mutant was loaded. Its values may differ from the valid save's, as after a
    // bit flip inside a score, so only its shape is checked.
    if (log.Count == 0)
    {
        accepted++;
        if (!Consistent(data.scores)) { badAccepts++; Report(n, mutant, "accepted an inconsistent record"); }
    }
    else if (loggedFailure)
    {
        refused++;
        if (!Same(data.scores, sentinel)) { changed++; Report(n, mutant, "refused but the record changed"); }
        var reason = Classify(log[0]);
        reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
    }
    else
    {
        changed++;
        Report(n, mutant, "unexpected log: " + string.Join(" | ", log));
    }
}

clock.Stop();
Directory.Delete(folder, recursive: true);
bool clean = crashes == 0 && hangs == 0 && changed == 0 && badAccepts == 0;
Console.WriteLine($"savefuzz: {mutations} mutations of a {valid.Length}-byte save, seed {seed}, {clock.Elapsed.TotalSeconds:F1} s");
Console.WriteLine($"  refused {refused}, loaded {accepted}; crashes {crashes}, hangs {hangs}, record changed on refusal {changed}, inconsistent loads {badAccepts}");
Console.WriteLine($"  slowest load {slowestTicks * 1000.0 / Stopwatch.Frequency:F2} ms");
foreach (var (reason, count) in reasons.OrderByDescending(r => r.Value).Take(8)) Console.WriteLine($"  {count,7}  {reason}");
Console.WriteLine(clean ? "savefuzz: OK" : "savefuzz: FAILED");
return clean ? 0 : 1;

// Fills the first twenty levels with varied values for the mutations to hit: index 5 gets 1 star
// and a score of 5000.
static GameScore Sample()
{
    var s = GameScore.Shipped();
    for (int i = 0; i < 20; i++) { s.levelsUnlocked[i] = true; s.levelStars[i] = i % 4; s.levelScores[i] = 1000 * i; }
    return s;
}

static GameScore Copy(GameScore s) => new()
{
    levelsUnlocked = (bool[])s.levelsUnlocked.Clone(),
    levelStars = (int[])s.levelStars.Clone(),
    levelScores = (int[])s.levelScores.Clone(),
};

// A null array counts as an empty span, so a record that lost one compares as different instead of
// throwing.
static bool Same(GameScore a, GameScore b) =>
    a.levelsUnlocked.AsSpan().SequenceEqual(b.levelsUnlocked) && a.levelStars.AsSpan().SequenceEqual(b.levelStars)
    && a.levelScores.AsSpan().SequenceEqual(b.levelScores);

// The null tests come first because the lengths are read after them; star and score values aren't
// checked.
static bool Consistent(GameScore s) =>
    s.levelsUnlocked != null && s.levelStars != null && s.levelScores != null
    && s.levelStars.Length == s.levelsUnlocked.Length && s.levelScores.Length == s.levelsUnlocked.Length
    && s.levelsUnlocked.Length >= GameData.MinLength && s.levelsUnlocked.Length <= GameData.MaxLength;

static string Classify(string line)
{
    var reason = line[(line.IndexOf(LoadException) + LoadException.Length)..];
    // Quoted parts vary from mutant to mutant, so cutting at them lets similar refusals share a
    // count. A reason that begins with a quote isn't cut there, as nothing would be left.
    foreach (var cut in new[] { '`', '\'', '"' }) { int at = reason.IndexOf(cut); if (at > 0) reason = reason[..at]; }
    return reason.Length > 70 ? reason[..70] : reason;
}

static void Report(int n, byte[] mutant, string what)
{
    Console.WriteLine($"mutation {n}: {what}");
    // Goes to the working directory, not the temporary folder, so it outlives the run; a later run
    // failing at the same number overwrites it.
    File.WriteAllBytes($"savefuzz-failure-{n}.bin", mutant);
}

// Works on a copy, so the valid save serves every round. A mutant can equal its source, for
// example when a replaced byte draws its old value.
static byte[] Mutate(byte[] source, Random random)
{
    var bytes = new List<byte>(source);
    // Half the mutants get 1 or 2 changes, staying close to a valid save; the rest get 1 to 8.
    int rounds = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
    for (int r = 0; r < rounds; r++)
    {
        // An earlier round may have removed everything, and the cases below need a byte to index.
        // Only the start of a round refills, so an empty file is still possible as a result.
        if (bytes.Count == 0) bytes.Add((byte)random.Next(256));
        int at = random.Next(bytes.Count);
        switch (random.Next(8))
        {
            case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;                       // flip a bit
            case 1: bytes[at] = (byte)random.Next(256); break;                            // replace a byte
            case 2: bytes.Insert(at, (byte)random.Next(256)); break;                      // insert a byte
            case 3: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16))); break; // delete a run
            case 4: bytes.RemoveRange(at, bytes.Count - at); break;                       // truncate
            case 5:                                                                       // an interesting 32-bit value
                int[] interesting = { 0, 1, -1, 2, 3, 5, 34, 35, 99, 100, 101, 255, 256, 65536, int.MaxValue, int.MinValue, 0x40000000 };
                var v = BitConverter.GetBytes(interesting[random.Next(interesting.Length)]);
                // Overwrites in place and stops at the end: two bytes before it, only the first
                // two of the four are written.
                for (int i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = v[i];
                break;
            case 6:                                                                       // duplicate a chunk
                int len = Math.Min(bytes.Count - at, 1 + random.Next(32));
                // GetRange copies the chunk before the insertion moves anything, so source and
                // target may overlap.
                bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, len));
                break;
            case 7: bytes[at] = (byte)random.Next(18); break;                             // a record or type code
        }
    }
    return bytes.ToArray();
}
