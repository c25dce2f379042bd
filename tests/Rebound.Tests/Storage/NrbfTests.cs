/*
 * Pins the binary form of GameScore from both sides: the exact bytes written, and what the reader
 * accepts or refuses. The writing test compares against a stream spelled out by hand, while the
 * reading tests feed GameScoreFormat.Read with streams made by NrbfWriter or by GameScoreFormat
 * itself. Everything happens in memory, so no DataFolder is needed.
 */
using System.Text;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Storage;

public class NrbfTests
{
    /// <summary>Little helper to spell out a stream byte by byte, the way the format document lays it out.</summary>
    sealed class Bytes
    {
        readonly List<byte> list = new();
        public Bytes B(params byte[] b) { list.AddRange(b); return this; }
        public Bytes I(int v) { list.AddRange(BitConverter.GetBytes(v)); return this; }
        /// <summary>
        /// The format stores a string's length in groups of seven bits, so a single length byte is
        /// right only up to 127 UTF-8 bytes. A longer name would need a real variable-length prefix
        /// here.
        /// </summary>
        public Bytes S(string s) { var u = Encoding.UTF8.GetBytes(s); list.Add((byte)u.Length); list.AddRange(u); return this; }
        public byte[] ToArray() => list.ToArray();
    }

    [Fact]
    public void TheGameScoreStreamHasExactlyTheSaveFileLayout()
    {
        var score = new GameScore { levelsUnlocked = new[] { true, false }, levelStars = new[] { 3, 0 }, levelScores = new[] { 12000, -1 } };
        // Object ids run in order: 1 is the root, 2 the library, and 3 to 5 the arrays in member
        // order. Changing the order or the numbering in the writer breaks this comparison even if
        // the result would still read back.
        var expected = new Bytes()
            .B(0).I(1).I(-1).I(1).I(0)                                          // header: root 1, header -1, version 1.0
            .B(12).I(2).S("Lib")                                                 // library 2
            .B(5).I(1).S("GameScore").I(3).S("levelsUnlocked").S("levelStars").S("levelScores")
            .B(7, 7, 7).B(1, 8, 8).I(2)                                          // primitive arrays of Boolean, Int32, Int32; library 2
            .B(9).I(3).B(9).I(4).B(9).I(5)                                       // member references
            .B(15).I(3).I(2).B(1).B(1, 0)                                        // unlocked flags, one byte each
            .B(15).I(4).I(2).B(8).I(3).I(0)
            .B(15).I(5).I(2).B(8).I(12000).I(-1)
            .B(11)                                                               // message end
            .ToArray();
        Assert.Equal(expected, GameScoreFormat.ToBytes(score, "Lib"));
    }

    [Fact]
    public void AMissingArrayIsWrittenAsNullAndReadBackAsNull()
    {
        // The null sits between two filled arrays, so a reader that lost its place after it would
        // get levelScores wrong.
        var score = new GameScore { levelsUnlocked = new[] { true }, levelStars = null, levelScores = new[] { 5 } };
        var bytes = GameScoreFormat.ToBytes(score);
        var read = GameScoreFormat.Read(bytes);
        Assert.Equal(new[] { true }, read.levelsUnlocked);
        Assert.Null(read.levelStars);
        Assert.Equal(new[] { 5 }, read.levelScores);
    }

    [Fact]
    public void TheReaderTakesAnyNumberingLibraryNameAndArrayOrder()
    {
        var members = new[]
        {
            NrbfMember.PrimitiveArray("levelsUnlocked", NrbfPrimitive.Boolean),
            NrbfMember.PrimitiveArray("levelStars", NrbfPrimitive.Int32),
            NrbfMember.PrimitiveArray("levelScores", NrbfPrimitive.Int32),
            NrbfMember.Primitive("extra", NrbfPrimitive.Int32), // a later version's member is ignored
        };
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer))
        {
            w.WriteHeader(rootId: 40);
            w.WriteLibrary(77, "Another.Game.Library, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null");
            w.WriteClassWithMembersAndTypes(40, "GameScore", members, 77);
            // The values follow the class record in member order: three references, then 42 inline
            // because the extra member is a plain Int32. The arrays come afterwards in a different
            // order, so the reader has to match them by id: 1000 is levelsUnlocked, 9 is
            // levelStars and 123456 is levelScores.
            w.WriteMemberReference(1000);
            w.WriteMemberReference(9);
            w.WriteMemberReference(123456);
            w.WriteValue(42);
            w.WritePrimitiveArray(123456, new[] { 10, 20 });
            w.WritePrimitiveArray(9, new[] { 1, 2 });
            w.WritePrimitiveArray(1000, new[] { false, true });
            w.WriteMessageEnd();
        }
        // The writer is disposed before the buffer is read, and ToArray still works on a closed
        // MemoryStream.
        var read = GameScoreFormat.Read(buffer.ToArray());
        Assert.Equal(new[] { false, true }, read.levelsUnlocked);
        Assert.Equal(new[] { 1, 2 }, read.levelStars);
        Assert.Equal(new[] { 10, 20 }, read.levelScores);
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        // Cutting six bytes from this stream removes the end marker, the last Int32 score and one
        // byte of the score before it, so the reader runs out of data inside an array.
        var good = GameScoreFormat.ToBytes(GameScore.Shipped(3));
        var otherClass = Build("PlayerScore", NrbfPrimitive.Int32);
        var wrongType = Build("GameScore", NrbfPrimitive.Int64);
        // A score of 101 entries can still be written; it is the reader that enforces the limit,
        // and its message must give the count.
        var tooLong = GameScoreFormat.ToBytes(GameScore.Shipped(101));
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "empty" },
            { "truncated", good[..(good.Length - 6)], "" },
            { "another root class", otherClass, "PlayerScore" },
            { "wrong member type", wrongType, "levelStars" },
            { "oversized array", tooLong, "101 entries" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void StreamsOfAnotherShapeAreRefusedWithAReason(string what, byte[] bytes, string reasonPart)
    {
        var e = Record.Exception(() => GameScoreFormat.Read(bytes));
        // Record.Exception gives null when nothing was thrown, so this names the failing case
        // before e.Message is touched. The exception type is left open.
        Assert.True(e != null, what);
        Assert.Contains(reasonPart, e.Message);
    }

    /// <summary>A one-entry stream whose root class and star array element type are chosen by the test.</summary>
    static byte[] Build(string className, NrbfPrimitive starsType)
    {
        var members = new[]
        {
            NrbfMember.PrimitiveArray("levelsUnlocked", NrbfPrimitive.Boolean),
            NrbfMember.PrimitiveArray("levelStars", starsType),
            NrbfMember.PrimitiveArray("levelScores", NrbfPrimitive.Int32),
        };
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, "Rebound");
            w.WriteClassWithMembersAndTypes(1, className, members, 2);
            w.WriteMemberReference(3);
            w.WriteMemberReference(4);
            w.WriteMemberReference(5);
            w.WritePrimitiveArray(3, new[] { true });
            // The element type of the array chooses the overload, so it has to agree with the type
            // declared in the member list. With Int64 the stream is consistent in itself, and only
            // the reader's expectation of Int32 stars can refuse it.
            if (starsType == NrbfPrimitive.Int64) w.WritePrimitiveArray(4, new[] { 1L });
            else w.WritePrimitiveArray(4, new[] { 1 });
            w.WritePrimitiveArray(5, new[] { 1 });
            w.WriteMessageEnd();
        }
        return buffer.ToArray();
    }
}
