using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rebound.Platform;

/// <summary>
/// A read-only view of a parsed JSON document with forgiving reads: a key that is absent (or an index past the
/// end, or a node of the wrong kind) reads as an empty node, which reads as 0 as an integer, as no text as a
/// string, and has no entries. An integer read takes only a JSON number that is a whole number within the
/// 32-bit range: "5", 3.5 or 2^40 read as 0.
/// </summary>
public readonly struct JsonData
{
    /// <summary>Deepest nesting a document may have; our documents are three levels deep.</summary>
    public const int MaxDepth = 32;

    readonly JsonNode node;

    JsonData(JsonNode node) { this.node = node; }

    /// <summary>Parses <paramref name="text"/>; on a syntax error returns an empty node and the reason.</summary>
    public static JsonData Parse(string text, out string error)
    {
        error = null;
        if (text == null) { error = "no text"; return default; }
        try
        {
            var n = JsonNode.Parse(text, null, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (n == null) error = "the document is null";
            return new JsonData(n);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = "not JSON: " + e.Message;
            return default;
        }
    }

    public bool Exists => node != null;
    public bool IsObject => node is JsonObject;
    public bool IsArray => node is JsonArray;

    public JsonData this[string key]
    {
        get
        {
            try { return node is JsonObject o && key != null && o.TryGetPropertyValue(key, out var v) ? new JsonData(v) : default; }
            catch (ArgumentException) { return default; }   // a repeated key
        }
    }

    public JsonData this[int index]
    {
        get
        {
            try { return node is JsonArray a && index >= 0 && index < a.Count ? new JsonData(a[index]) : default; }
            catch (ArgumentException) { return default; }
        }
    }

    /// <summary>Entries of an array or members of an object; 0 for anything else.</summary>
    public int Count
    {
        get
        {
            try { return node is JsonArray a ? a.Count : node is JsonObject o ? o.Count : 0; }
            catch (ArgumentException) { return 0; }
        }
    }

    public int AsInt
    {
        get
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return 0;
            return v.TryGetValue<int>(out var i) ? i : 0;
        }
    }

    /// <summary>The text of a JSON string; "" for anything else.</summary>
    public string AsString => node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var s) ? s : "";

    public override string ToString() => node?.ToJsonString() ?? "";
}
