using System.Text;

namespace Rebound.Platform;

/// <summary>
/// Writes MS-NRBF records one at a time, so that a caller lays out a stream record by record exactly as
/// the format document shows it. It knows nothing of object graphs: the caller chooses the object ids,
/// writes class member values in member order and the referenced objects after them.
/// All integers are little-endian; strings are 7-bit length-prefixed UTF-8, as the format requires.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly BinaryWriter output;

    public NrbfWriter(Stream stream, bool leaveOpen = true)
    {
        output = new BinaryWriter(stream, Utf8NoBom, leaveOpen);
    }

    public void WriteHeader(int rootId, int headerId = -1, int majorVersion = 1, int minorVersion = 0)
    {
        output.Write((byte)NrbfRecord.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(headerId);
        output.Write(majorVersion);
        output.Write(minorVersion);
    }

    public void WriteLibrary(int libraryId, string libraryName)
    {
        output.Write((byte)NrbfRecord.BinaryLibrary);
        output.Write(libraryId);
        output.Write(libraryName);
    }

    /// <summary>A class of a named library; its member values follow, in member order.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members, int libraryId)
    {
        output.Write((byte)NrbfRecord.ClassWithMembersAndTypes);
        WriteClassInfo(objectId, className, members);
        WriteMemberTypeInfo(members);
        output.Write(libraryId);
    }

    /// <summary>A class of the runtime's own library (for example a generic list); its member values follow.</summary>
    public void WriteSystemClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        output.Write((byte)NrbfRecord.SystemClassWithMembersAndTypes);
        WriteClassInfo(objectId, className, members);
        WriteMemberTypeInfo(members);
    }

    /// <summary>Another instance of a class already described by the record with id <paramref name="metadataId"/>.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        output.Write((byte)NrbfRecord.ClassWithId);
        output.Write(objectId);
        output.Write(metadataId);
    }

    public void WriteMemberReference(int referencedId)
    {
        output.Write((byte)NrbfRecord.MemberReference);
        output.Write(referencedId);
    }

    public void WriteObjectNull() => output.Write((byte)NrbfRecord.ObjectNull);

    public void WriteObjectString(int objectId, string value)
    {
        output.Write((byte)NrbfRecord.BinaryObjectString);
        output.Write(objectId);
        output.Write(value);
    }

    public void WriteMessageEnd() => output.Write((byte)NrbfRecord.MessageEnd);

    // Values of members whose binary type is Primitive are written bare, without a record type.
    public void WriteValue(bool value) => output.Write(value ? (byte)1 : (byte)0);
    public void WriteValue(byte value) => output.Write(value);
    public void WriteValue(int value) => output.Write(value);
    public void WriteValue(long value) => output.Write(value);
    public void WriteValue(float value) => output.Write(value);
    public void WriteValue(double value) => output.Write(value);

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<bool> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Boolean);
        foreach (var v in values) output.Write(v ? (byte)1 : (byte)0);
    }

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<byte> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Byte);
        output.Write(values);
    }

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<int> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Int32);
        foreach (var v in values) output.Write(v);
    }

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<long> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Int64);
        foreach (var v in values) output.Write(v);
    }

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<float> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Single);
        foreach (var v in values) output.Write(v);
    }

    public void WritePrimitiveArray(int objectId, ReadOnlySpan<double> values)
    {
        BeginPrimitiveArray(objectId, values.Length, NrbfPrimitive.Double);
        foreach (var v in values) output.Write(v);
    }

    public void Flush() => output.Flush();
    public void Dispose() => output.Dispose();

    void BeginPrimitiveArray(int objectId, int length, NrbfPrimitive type)
    {
        output.Write((byte)NrbfRecord.ArraySinglePrimitive);
        output.Write(objectId);
        output.Write(length);
        output.Write((byte)type);
    }

    void WriteClassInfo(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        output.Write(objectId);
        output.Write(className);
        output.Write(members.Length);
        foreach (var m in members) output.Write(m.name);
    }

    void WriteMemberTypeInfo(ReadOnlySpan<NrbfMember> members)
    {
        foreach (var m in members) output.Write((byte)m.binaryType);
        foreach (var m in members)
        {
            switch (m.binaryType)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    output.Write((byte)m.primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    output.Write(m.className);
                    break;
                case NrbfBinaryType.Class:
                    output.Write(m.className);
                    output.Write(m.libraryId);
                    break;
            }
        }
    }
}
