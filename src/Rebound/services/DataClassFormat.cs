using System.Formats.Nrbf;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The cloud record's MS-NRBF layout, written with our own writer and read back with the runtime's safe
/// decoder (never the runtime's old object serializer, which is gone from .NET and unsafe for bytes from a
/// network): the class "DataClass" with three members, each a generic list of Int32, laid out as the runtime's
/// serializer lays out a list (items array, size, version). The reader accepts any numbering the format allows,
/// refuses lists longer than <see cref="MaxEntries"/>, and refuses a star count outside 0 to 3.
/// </summary>
public static class DataClassFormat
{
    public const string ClassName = "DataClass";
    public const string StarsMember = "levelStars";
    public const string ScoresMember = "levelScores";
    public const string UnlockedMember = "levelsUnlocked";
    /// <summary>
    /// The longest list read. Longer than the progress record can be, on purpose: a record with more levels than
    /// this game has (a later version's) still restores the levels this game knows; the saved game's size caps it anyway.
    /// </summary>
    public const int MaxEntries = 4096;

    const string IntListClass =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    const int RootId = 1, LibraryId = 2, FirstListId = 3, FirstItemsId = 6;

    static readonly NrbfMember[] Members =
    {
        NrbfMember.SystemClass(StarsMember, IntListClass),
        NrbfMember.SystemClass(ScoresMember, IntListClass),
        NrbfMember.SystemClass(UnlockedMember, IntListClass),
    };

    static readonly NrbfMember[] ListMembers =
    {
        NrbfMember.PrimitiveArray("_items", NrbfPrimitive.Int32),
        NrbfMember.Primitive("_size", NrbfPrimitive.Int32),
        NrbfMember.Primitive("_version", NrbfPrimitive.Int32),
    };

    public static byte[] ToBytes(GameServicesManager.DataClass record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var lists = new[] { record.levelStars, record.levelScores, record.levelsUnlocked };
        using var buffer = new MemoryStream();
        using (var w = new NrbfWriter(buffer))
        {
            w.WriteHeader(RootId);
            w.WriteLibrary(LibraryId, GameScoreFormat.LibraryName);
            w.WriteClassWithMembersAndTypes(RootId, ClassName, Members, LibraryId);
            for (int i = 0; i < lists.Length; i++)
            {
                if (lists[i] == null) w.WriteObjectNull();
                else w.WriteMemberReference(FirstListId + i);
            }
            bool described = false;
            for (int i = 0; i < lists.Length; i++)
            {
                if (lists[i] == null) continue;
                if (!described) w.WriteSystemClassWithMembersAndTypes(FirstListId + i, IntListClass, ListMembers);
                else w.WriteClassWithId(FirstListId + i, FirstListId + FirstDescribed(lists));
                described = true;
                w.WriteMemberReference(FirstItemsId + i);
                w.WriteValue(lists[i].Count);
                w.WriteValue(0);
            }
            for (int i = 0; i < lists.Length; i++)
            {
                if (lists[i] != null) w.WritePrimitiveArray(FirstItemsId + i, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lists[i]));
            }
            w.WriteMessageEnd();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a whole record; any other shape throws with the reason as the message. A null list reads as empty.</summary>
    public static GameServicesManager.DataClass Read(byte[] data)
    {
        ClassRecord root = NrbfReader.ReadRootClass(data, ClassName);
        var record = new GameServicesManager.DataClass
        {
            levelStars = NrbfReader.ReadPrimitiveList<int>(root, StarsMember, MaxEntries) ?? new List<int>(),
            levelScores = NrbfReader.ReadPrimitiveList<int>(root, ScoresMember, MaxEntries) ?? new List<int>(),
            levelsUnlocked = NrbfReader.ReadPrimitiveList<int>(root, UnlockedMember, MaxEntries) ?? new List<int>(),
        };
        foreach (var s in record.levelStars)
        {
            if (s < 0 || s > 3) throw new InvalidDataException($"a star count of {s} is outside 0 to 3");
        }
        return record;
    }

    static int FirstDescribed(List<int>[] lists)
    {
        for (int i = 0; i < lists.Length; i++) if (lists[i] != null) return i;
        return 0;
    }
}
