/*
 * Checks the game's own reader and writer of the .NET binary serialization format against the
 * runtime's BinaryFormatter, in both directions. PeerWrite and PeerRead wrap BinaryFormatter; the
 * tests hand bytes from one side to the other and compare the fields, and in one case the raw
 * bytes. The save record of three arrays comes first, including a pass through GameData and a file
 * on disk, then the cloud record of three lists. The save-file test swaps process-wide settings
 * and must put them back.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Rebound.Platform;
using Rebound.State;
using OurScore = Rebound.State.GameScore;
using PeerScore = global::GameScore;

namespace Rebound.Nrbf.Oracle.Tests;

// The peer's own record types live in the global namespace; the game has a DataClass of its own.
using DataClass = global::DataClass;

public class BinaryFormatterPeerTests
{
    /// <summary>Maps the game's class names onto the peer's types, whatever library the stream names.</summary>
    sealed class PeerBinder : SerializationBinder
    {
        /// <summary>
        /// The library named in the stream is ignored for the two record names, since our writer
        /// can name one that does not hold the peer's types. Other names, such as the generic list,
        /// are looked up in the stream's library, and an unknown one throws.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "GameScore" => typeof(PeerScore),
            "DataClass" => typeof(DataClass),
            _ => Type.GetType(typeName + ", " + assemblyName, throwOnError: true),
        };
    }

    static byte[] PeerWrite(object value)
    {
        using var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, value);
        return buffer.ToArray();
    }

    static object PeerRead(byte[] bytes)
    {
        using var buffer = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new PeerBinder() }.Deserialize(buffer);
    }

    /// <summary>
    /// The fixed seed gives the same arrays on every run. Upper bounds of Next are exclusive, so
    /// stars run from 0 to 3, while scores span negative and positive values. With n = 0 the arrays
    /// are empty but not null.
    /// </summary>
    static PeerScore Filled(int n, int seed = 1234)
    {
        var random = new Random(seed);
        var s = new PeerScore { levelsUnlocked = new bool[n], levelStars = new int[n], levelScores = new int[n] };
        for (int i = 0; i < n; i++)
        {
            s.levelsUnlocked[i] = random.Next(2) == 1;
            s.levelStars[i] = random.Next(4);
            s.levelScores[i] = random.Next(int.MinValue, int.MaxValue);
        }
        return s;
    }

    /// <summary>
    /// Null and empty arrays are separate cases because the format can tell them apart; a default
    /// PeerScore has all three members null.
    /// </summary>
    public static TheoryData<string, PeerScore> Records() => new()
    {
        { "100 entries", Filled(100) },
        { "35 entries", Filled(35) },
        { "empty arrays", Filled(0) },
        { "a null member", new PeerScore { levelsUnlocked = new[] { true, false }, levelStars = null, levelScores = new[] { 1, 2 } } },
        { "all null", new PeerScore() },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void WeReadWhatThePeerWrites(string what, PeerScore peer)
    {
        var ours = GameScoreFormat.Read(PeerWrite(peer));
        Assert.True(Equal(peer, ours), what);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void ThePeerReadsWhatWeWrite(string what, PeerScore peer)
    {
        var ours = new OurScore { levelsUnlocked = peer.levelsUnlocked, levelStars = peer.levelStars, levelScores = peer.levelScores };
        var back = Assert.IsType<PeerScore>(PeerRead(GameScoreFormat.ToBytes(ours)));
        Assert.True(Equal(back, ours), what);
    }

    [Fact]
    public void WithNoNullMembersOurStreamIsTheSameBytesAsThePeers()
    {
        var peer = Filled(100);
        var ours = new OurScore { levelsUnlocked = peer.levelsUnlocked, levelStars = peer.levelStars, levelScores = peer.levelScores };
        // The stream carries the library name, so our writer is given the peer assembly's full
        // name; with another name the bytes would differ even for equal data.
        Assert.Equal(PeerWrite(peer), GameScoreFormat.ToBytes(ours, typeof(PeerScore).Assembly.FullName));
    }

    [Fact]
    public void TheGameLoadsAPeerWrittenSaveFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rebound-oracle-" + Guid.NewGuid().ToString("N"));
        var previousPath = Application.persistentDataPath;
        var previousSink = Debug.LogSink;
        var log = new List<string>();
        try
        {
            Directory.CreateDirectory(folder);
            Application.persistentDataPath = folder;
            Debug.LogSink = log.Add;
            var peer = Filled(100, seed: 99);
            File.WriteAllBytes(Path.Combine(folder, "GameScore.rebound"), PeerWrite(peer));

            var data = new GameData();
            data.LoadData();

            // A line logged during the load fails the test, even if the scores come out right.
            Assert.Empty(log);
            Assert.True(Equal(peer, data.scores));
            // One score is changed and saved over the same file, so the peer's read below sees
            // what the game wrote, not the bytes it started from.
            data.scores.levelScores[7] = 4242;
            data.SaveData();
            var back = (PeerScore)PeerRead(File.ReadAllBytes(Path.Combine(folder, "GameScore.rebound")));
            Assert.Equal(4242, back.levelScores[7]);
            Assert.Equal(100, back.levelStars.Length);
        }
        finally
        {
            // These settings are static and would otherwise leak into later tests, so they are
            // restored even when an assertion throws.
            Application.persistentDataPath = previousPath;
            Debug.LogSink = previousSink;
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---------------------------------------------------------------- a record of lists, as the cloud save keeps them

    const string IntListClass =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    [Fact]
    public void ListsOfIntsGoBothWays()
    {
        var record = new DataClass { levelStars = new List<int> { 1, 2, 3 }, levelScores = new List<int> { 500 }, levelsUnlocked = new List<int>() };

        // A list is stored as its backing array plus a size. Adding 1, 2, 3 grows the array to 4
        // slots, so the stream holds 1, 2, 3, 0 with size 3, and the reader has to cut at the size
        // to return three items.
        var root = NrbfReader.ReadRootClass(PeerWrite(record), "DataClass");
        Assert.Equal(record.levelStars, NrbfReader.ReadPrimitiveList<int>(root, "levelStars", 100));
        Assert.Equal(record.levelScores, NrbfReader.ReadPrimitiveList<int>(root, "levelScores", 100));
        Assert.Empty(NrbfReader.ReadPrimitiveList<int>(root, "levelsUnlocked", 100));

        var back = Assert.IsType<DataClass>(PeerRead(WriteDataClass(record)));
        Assert.Equal(record.levelStars, back.levelStars);
        Assert.Equal(record.levelScores, back.levelScores);
        Assert.Empty(back.levelsUnlocked);
    }

    [Fact]
    public void The_peer_reads_the_cloud_record_the_game_writes_and_the_game_reads_the_peers()
    {
        var ours = new global::Rebound.GameServicesManager.DataClass
        {
            levelStars = new List<int> { 3, 0, 2 },
            levelScores = new List<int> { 9000, -1, int.MaxValue },
            levelsUnlocked = new List<int> { 1, 1, 0, 0 },
        };
        var peer = Assert.IsType<DataClass>(PeerRead(global::Rebound.DataClassFormat.ToBytes(ours)));
        Assert.Equal(ours.levelStars, peer.levelStars);
        Assert.Equal(ours.levelScores, peer.levelScores);
        Assert.Equal(ours.levelsUnlocked, peer.levelsUnlocked);

        // The peer object built from our bytes is serialized again, so the values must survive
        // both directions to match the starting record.
        var back = global::Rebound.DataClassFormat.Read(PeerWrite(peer));
        Assert.Equal(ours.levelStars, back.levelStars);
        Assert.Equal(ours.levelScores, back.levelScores);
        Assert.Equal(ours.levelsUnlocked, back.levelsUnlocked);
    }

    /// <summary>The cloud record laid out with our writer: the class, then each list (the first with its member types), then the item arrays.</summary>
    static byte[] WriteDataClass(DataClass record)
    {
        // Index i ties a list to its name and its ids: the record is object 1, the library 2, the
        // lists 10 to 12 and their item arrays 20 to 22.
        var lists = new[] { record.levelStars, record.levelScores, record.levelsUnlocked };
        var names = new[] { "levelStars", "levelScores", "levelsUnlocked" };
        var members = names.Select(n => NrbfMember.SystemClass(n, IntListClass)).ToArray();
        var listMembers = new[]
        {
            NrbfMember.PrimitiveArray("_items", NrbfPrimitive.Int32),
            NrbfMember.Primitive("_size", NrbfPrimitive.Int32),
            NrbfMember.Primitive("_version", NrbfPrimitive.Int32),
        };
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, "Rebound");
            w.WriteClassWithMembersAndTypes(1, "DataClass", members, 2);
            // These references point forward to lists written further down, so the ids here and
            // there must agree.
            for (int i = 0; i < 3; i++) w.WriteMemberReference(10 + i);
            for (int i = 0; i < 3; i++)
            {
                // Only the first list spells out the class name and member types. The next two,
                // ids 11 and 12, borrow that layout by naming object 10, which must therefore come
                // first.
                if (i == 0) w.WriteSystemClassWithMembersAndTypes(10, IntListClass, listMembers);
                else w.WriteClassWithId(10 + i, 10);
                // The three values follow the order of listMembers: items, size, version. The size
                // equals the array's length here, because ToArray leaves no spare slots.
                w.WriteMemberReference(20 + i);
                w.WriteValue(lists[i].Count);
                w.WriteValue(0);
            }
            for (int i = 0; i < 3; i++) w.WritePrimitiveArray(20 + i, lists[i].ToArray());
            w.WriteMessageEnd();
        }
        // The inner using has closed the writer by now, so its output is complete; ToArray still
        // works on a closed MemoryStream.
        return buffer.ToArray();
    }

    static bool Equal(PeerScore peer, OurScore ours) =>
        Same(peer.levelsUnlocked, ours.levelsUnlocked) && Same(peer.levelStars, ours.levelStars) && Same(peer.levelScores, ours.levelScores);

    /// <summary>
    /// The null test comes first because AsSpan turns a null array into an empty span, which would
    /// let null pass as equal to an empty array.
    /// </summary>
    static bool Same<T>(T[] a, T[] b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);
}
