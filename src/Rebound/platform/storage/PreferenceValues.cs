namespace Rebound.Platform;

/// <summary>What a preference holds. A key has one kind at a time; reading it as another kind gives the default.</summary>
internal enum PreferenceKind : byte
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    IntList = 5,
    StringList = 6,
}

/// <summary>One preference value, held without boxing so that reading an int allocates nothing.</summary>
internal readonly struct PreferenceValue
{
    public readonly PreferenceKind kind;
    public readonly int intValue;
    public readonly float floatValue;
    public readonly string stringValue;
    public readonly int[] ints;
    public readonly string[] strings;

    PreferenceValue(PreferenceKind kind, int i = 0, float f = 0f, string s = null, int[] ints = null, string[] strings = null)
    {
        this.kind = kind;
        intValue = i;
        floatValue = f;
        stringValue = s;
        this.ints = ints;
        this.strings = strings;
    }

    public static readonly PreferenceValue Absent = default;

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, i: value);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, f: value);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, s: value ?? "");
    public static PreferenceValue Of(bool value) => new(PreferenceKind.Bool, i: value ? 1 : 0);
    public static PreferenceValue OfInts(int[] values) => new(PreferenceKind.IntList, ints: values);
    public static PreferenceValue OfStrings(string[] values) => new(PreferenceKind.StringList, strings: values);
}
