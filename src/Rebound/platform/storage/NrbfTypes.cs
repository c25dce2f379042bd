namespace Rebound.Platform;

/// <summary>How a class member's value is written in an MS-NRBF stream (the member type's binary type).</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>MS-NRBF primitive type codes (the numbers are fixed by the format).</summary>
public enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>MS-NRBF record type codes that our writer produces.</summary>
public enum NrbfRecord : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ArraySinglePrimitive = 15,
}

/// <summary>
/// One member of a class record: its name, binary type and the additional type information the binary
/// type needs (a primitive type for Primitive and PrimitiveArray, a class name for SystemClass and Class,
/// plus the library id for Class).
/// </summary>
public readonly struct NrbfMember
{
    public readonly string name;
    public readonly NrbfBinaryType binaryType;
    public readonly NrbfPrimitive primitive;
    public readonly string className;
    public readonly int libraryId;

    NrbfMember(string name, NrbfBinaryType binaryType, NrbfPrimitive primitive, string className, int libraryId)
    {
        this.name = name;
        this.binaryType = binaryType;
        this.primitive = primitive;
        this.className = className;
        this.libraryId = libraryId;
    }

    public static NrbfMember Primitive(string name, NrbfPrimitive type) => new(name, NrbfBinaryType.Primitive, type, null, 0);
    public static NrbfMember PrimitiveArray(string name, NrbfPrimitive elementType) => new(name, NrbfBinaryType.PrimitiveArray, elementType, null, 0);
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String, NrbfPrimitive.None, null, 0);
    public static NrbfMember Object(string name) => new(name, NrbfBinaryType.Object, NrbfPrimitive.None, null, 0);
    public static NrbfMember StringArray(string name) => new(name, NrbfBinaryType.StringArray, NrbfPrimitive.None, null, 0);
    public static NrbfMember ObjectArray(string name) => new(name, NrbfBinaryType.ObjectArray, NrbfPrimitive.None, null, 0);
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, NrbfPrimitive.None, className, 0);
    public static NrbfMember Class(string name, string className, int libraryId) => new(name, NrbfBinaryType.Class, NrbfPrimitive.None, className, libraryId);
}
