using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Rebound.Platform;

/// <summary>
/// Turns a map's custom property into a value for a component's public field or settable property of the
/// same name. Everything is checked while the level is read, so building the scene only assigns values.
/// </summary>
public static class PropertyBinder
{
    /// <summary>A member and the value it receives when the object is built.</summary>
    public readonly struct Binding
    {
        public readonly MemberInfo member;
        public readonly object value;
        public Binding(MemberInfo member, object value) { this.member = member; this.value = value; }

        public void Apply(object target)
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    /// <summary>The public instance field (not read-only) or property with a public setter named exactly <paramref name="name"/>, or null.</summary>
    public static MemberInfo FindMember(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field != null) return field.IsInitOnly || field.IsLiteral ? null : field;
        var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0 ? prop : null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Checks every property of <paramref name="properties"/> against <paramref name="type"/>'s members and
    /// returns the bindings; a problem is reported as "property 'x' ..." (the caller adds file and object).
    /// </summary>
    public static bool TryBindAll(Type type, TiledProperties properties, List<Binding> bindings, out string problem)
    {
        foreach (var p in properties.All)
        {
            var member = FindMember(type, p.name);
            if (member == null) { problem = $"unknown property '{p.name}' (no public field or settable property of that name on {type.Name})"; return false; }
            if (!TryConvert(p.value, MemberType(member), out var value, out var expected))
            {
                problem = $"property '{p.name}' {expected}, got '{TmxReader.Quote(p.value)}'";
                return false;
            }
            bindings.Add(new Binding(member, value));
        }
        problem = null;
        return true;
    }

    /// <summary>
    /// Converts property text to <paramref name="target"/>. On failure <paramref name="expected"/> says what was
    /// wanted ("expects a number"), to be followed by ", got '…'".
    /// </summary>
    public static bool TryConvert(string text, Type target, out object value, out string expected)
    {
        value = null;
        expected = null;
        text ??= "";
        var inv = CultureInfo.InvariantCulture;
        if (target == typeof(string)) { value = text; return true; }
        if (target == typeof(int))
        {
            expected = "expects a whole number";
            if (!int.TryParse(text.Trim(), NumberStyles.Integer, inv, out var i)) return false;
            if (Math.Abs((long)i) > (long)LevelLimits.MaxPropertyMagnitude) { expected += WithinLimit; return false; }
            value = i; return true;
        }
        if (target == typeof(float))
        {
            expected = "expects a number";
            if (!TryFloat(text, out var f)) { if (IsNumber(text)) expected += WithinLimit; return false; }
            value = f; return true;
        }
        if (target == typeof(double))
        {
            expected = "expects a number";
            if (!double.TryParse(text.Trim(), NumberStyles.Float, inv, out var d) || !double.IsFinite(d)) return false;
            if (Math.Abs(d) > LevelLimits.MaxPropertyMagnitude) { expected += WithinLimit; return false; }
            value = d; return true;
        }
        if (target == typeof(bool))
        {
            expected = "expects true or false";
            if (!bool.TryParse(text.Trim(), out var b)) return false;
            value = b; return true;
        }
        if (target == typeof(Color))
        {
            expected = "expects a colour (#RRGGBB or #AARRGGBB)";
            if (!Color.TryParseHex(text.Trim(), out var c)) return false;
            value = c; return true;
        }
        if (target == typeof(Vector2))
        {
            expected = "expects 'x,y'";
            var parts = text.Split(',');
            if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return false;
            value = new Vector2(x, y); return true;
        }
        if (target == typeof(Vector3))
        {
            expected = "expects 'x,y,z'";
            var parts = text.Split(',');
            if (parts.Length != 3 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y) || !TryFloat(parts[2], out var z)) return false;
            value = new Vector3(x, y, z); return true;
        }
        if (target.IsEnum)
        {
            var names = Enum.GetNames(target);
            expected = "expects one of " + string.Join(", ", names);
            var s = text.Trim();
            foreach (var n in names) if (n == s) { value = Enum.Parse(target, n); return true; }
            foreach (var n in names) if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(target, n); return true; }
            return false;
        }
        if (target == typeof(int[]))
        {
            expected = "expects whole numbers separated by commas";
            var parts = SplitList(text);
            var arr = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, inv, out arr[i]) || Math.Abs((long)arr[i]) > (long)LevelLimits.MaxPropertyMagnitude) return false;
            value = arr; return true;
        }
        if (target == typeof(float[]))
        {
            expected = "expects numbers separated by commas";
            var parts = SplitList(text);
            var arr = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!TryFloat(parts[i], out arr[i])) return false;
            value = arr; return true;
        }
        expected = $"can't be set from a map: its type {target.Name} has no map form";
        return false;
    }

    static readonly string WithinLimit = " within ±" + LevelLimits.MaxPropertyMagnitude.ToString("0", CultureInfo.InvariantCulture);

    static bool IsNumber(string s) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>A finite number no larger than the level limit: NaN or 3e38 would reach the physics as a speed or size.</summary>
    static bool TryFloat(string s, out float f) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)
        && MathF.Abs(f) <= LevelLimits.MaxPropertyMagnitude;

    static string[] SplitList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<string>();
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
        return parts;
    }
}
