using System.Formats.Nrbf;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The save file's MS-NRBF layout of a <see cref="GameScore"/>: header (root 1), library 2, the class
/// "GameScore" (object 1) with three primitive-array members, their member references (or nulls), the
/// arrays as objects 3, 4 and 5 in member order, message end. The reader takes any numbering and library
/// name the format allows and checks only the class name, the members and their types.
/// </summary>
public static class GameScoreFormat
{
    public const string ClassName = "GameScore";
    public const string UnlockedMember = "levelsUnlocked";
    public const string StarsMember = "levelStars";
    public const string ScoresMember = "levelScores";

    const int RootId = 1;
    const int LibraryId = 2;
    const int UnlockedId = 3;
    const int StarsId = 4;
    const int ScoresId = 5;

    static readonly NrbfMember[] Members =
    {
        NrbfMember.PrimitiveArray(UnlockedMember, NrbfPrimitive.Boolean),
        NrbfMember.PrimitiveArray(StarsMember, NrbfPrimitive.Int32),
        NrbfMember.PrimitiveArray(ScoresMember, NrbfPrimitive.Int32),
    };

    /// <summary>The game's code library, named in the stream as the runtime's own serializer would name it.</summary>
    public static string LibraryName => typeof(GameScore).Assembly.FullName;

    public static void Write(Stream stream, in GameScore score, string libraryName = null)
    {
        using var writer = new NrbfWriter(stream, leaveOpen: true);
        writer.WriteHeader(RootId);
        writer.WriteLibrary(LibraryId, libraryName ?? LibraryName);
        writer.WriteClassWithMembersAndTypes(RootId, ClassName, Members, LibraryId);
        WriteReference(writer, score.levelsUnlocked, UnlockedId);
        WriteReference(writer, score.levelStars, StarsId);
        WriteReference(writer, score.levelScores, ScoresId);
        if (score.levelsUnlocked != null) writer.WritePrimitiveArray(UnlockedId, score.levelsUnlocked);
        if (score.levelStars != null) writer.WritePrimitiveArray(StarsId, score.levelStars);
        if (score.levelScores != null) writer.WritePrimitiveArray(ScoresId, score.levelScores);
        writer.WriteMessageEnd();
        writer.Flush();
    }

    public static byte[] ToBytes(in GameScore score, string libraryName = null)
    {
        using var buffer = new MemoryStream();
        Write(buffer, score, libraryName);
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole stream. A member may be null; an array longer than <paramref name="maxLength"/> is refused
    /// before it is allocated. Any other shape throws, with the reason as the message.
    /// </summary>
    public static GameScore Read(byte[] data, int maxLength = GameData.MaxLength)
    {
        ClassRecord root = NrbfReader.ReadRootClass(data, ClassName);
        return new GameScore
        {
            levelsUnlocked = NrbfReader.ReadPrimitiveArray<bool>(root, UnlockedMember, maxLength),
            levelStars = NrbfReader.ReadPrimitiveArray<int>(root, StarsMember, maxLength),
            levelScores = NrbfReader.ReadPrimitiveArray<int>(root, ScoresMember, maxLength),
        };
    }

    static void WriteReference(NrbfWriter writer, Array array, int id)
    {
        if (array == null) writer.WriteObjectNull();
        else writer.WriteMemberReference(id);
    }
}
