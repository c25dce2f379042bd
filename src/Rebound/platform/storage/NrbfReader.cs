using System.Formats.Nrbf;

namespace Rebound.Platform;

/// <summary>
/// Reads MS-NRBF streams through the runtime's safe decoder, which never creates objects of the named types:
/// it only hands back records. The helpers here turn records into plain values and say, in a short
/// reason, why a stream does not have the expected shape (thrown as <see cref="InvalidDataException"/>;
/// the decoder's own failures come through as they are). Callers catch and log them where they load.
/// </summary>
public static class NrbfReader
{
    /// <summary>Decodes a whole in-memory stream and requires its root to be a class whose full name is <paramref name="className"/>.</summary>
    /// <remarks>Any object numbering and any library name are accepted: only the class name is checked.</remarks>
    public static ClassRecord ReadRootClass(byte[] data, string className)
    {
        if (data == null || data.Length == 0) throw new InvalidDataException("the stream is empty");
        using var stream = new MemoryStream(data, writable: false);
        var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        if (root is not ClassRecord record)
            throw new InvalidDataException($"the root is a {root.RecordType} record, not the class {className}");
        var name = record.TypeName.FullName;
        if (name != className)
            throw new InvalidDataException($"the root is the class {name}, not {className}");
        return record;
    }

    /// <summary>
    /// The elements of a member that holds a one-dimensional array of a primitive type: null when the member's
    /// value is null; an error when the member is absent, of another type, or longer than <paramref name="maxLength"/>.
    /// </summary>
    public static T[] ReadPrimitiveArray<T>(ClassRecord record, string member, int maxLength) where T : unmanaged
    {
        var raw = RawMember(record, member);
        if (raw == null) return null;
        if (raw is not SZArrayRecord<T> array)
            throw new InvalidDataException($"{member} is {Describe(raw)}, not an array of {typeof(T).Name}");
        if (array.Length > maxLength)
            throw new InvalidDataException($"{member} has {array.Length} entries, more than {maxLength}");
        return array.GetArray();
    }

    /// <summary>
    /// The elements of a member that holds a generic list of a primitive type (the runtime writes it as a class with
    /// an items array and a size): null when the member's value is null.
    /// </summary>
    public static List<T> ReadPrimitiveList<T>(ClassRecord record, string member, int maxLength) where T : unmanaged
    {
        var raw = RawMember(record, member);
        if (raw == null) return null;
        if (raw is not ClassRecord list || !list.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal))
            throw new InvalidDataException($"{member} is {Describe(raw)}, not a list of {typeof(T).Name}");
        var items = ReadPrimitiveArray<T>(list, "_items", int.MaxValue) ?? Array.Empty<T>();
        var sizeRaw = RawMember(list, "_size");
        if (sizeRaw is not int size || size < 0 || size > items.Length)
            throw new InvalidDataException($"{member} has a size that does not fit its items");
        if (size > maxLength)
            throw new InvalidDataException($"{member} has {size} entries, more than {maxLength}");
        var result = new List<T>(size);
        for (int i = 0; i < size; i++) result.Add(items[i]);
        return result;
    }

    /// <summary>The value of a member whose binary type is a primitive (written inline).</summary>
    public static T ReadPrimitive<T>(ClassRecord record, string member) where T : unmanaged
    {
        var raw = RawMember(record, member);
        if (raw is T value) return value;
        throw new InvalidDataException($"{member} is {Describe(raw)}, not a {typeof(T).Name}");
    }

    static object RawMember(ClassRecord record, string member)
    {
        if (!record.HasMember(member)) throw new InvalidDataException($"the class {record.TypeName.FullName} has no member {member}");
        return record.GetRawValue(member);
    }

    static string Describe(object raw) => raw switch
    {
        null => "null",
        ClassRecord c => "the class " + c.TypeName.FullName,
        ArrayRecord a => "an array of " + a.TypeName.FullName,
        SerializationRecord r => "a " + r.RecordType + " record",
        _ => "a " + raw.GetType().Name,
    };
}
