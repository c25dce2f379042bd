using System.Text.Json.Nodes;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The interface texts in the five interface languages, read once from content/texts/translations.json.
/// Scene builders give each <see cref="LocaliseText"/> its five strings from here by text id.
/// </summary>
public static class Translations
{
    public static readonly string[] Languages = { "English", "Arabic", "Spanish", "Russian", "Turkish" };

    static Dictionary<string, Dictionary<string, string>> table;

    public static IReadOnlyDictionary<string, Dictionary<string, string>> Table => table ??= Load();

    /// <summary>The text for an id in a language; the English text, then the id itself, when missing.</summary>
    public static string Get(string id, string language)
    {
        if (!Table.TryGetValue(id, out var row)) return id;
        if (row.TryGetValue(language, out var s)) return s;
        return row.TryGetValue("English", out var en) ? en : id;
    }

    /// <summary>Fills a LocaliseText's five strings for a text id.</summary>
    public static void Fill(LocaliseText lt, string id)
    {
        lt.englishText = Get(id, "English");
        lt.arabicText = Get(id, "Arabic");
        lt.spanishText = Get(id, "Spanish");
        lt.russianText = Get(id, "Russian");
        lt.turkishText = Get(id, "Turkish");
    }

    static Dictionary<string, Dictionary<string, string>> Load()
    {
        var result = new Dictionary<string, Dictionary<string, string>>();
        var path = ContentPaths.Get("texts", "translations.json");
        try
        {
            if (JsonNode.Parse(SafeFile.ReadAllText(path)) is not JsonObject o) throw new FormatException("not a JSON object");
            foreach (var (id, node) in o)
            {
                if (id.StartsWith('_') || node is not JsonObject row) continue;
                var texts = new Dictionary<string, string>();
                foreach (var (lang, value) in row) if (value is JsonValue v && v.TryGetValue<string>(out var s)) texts[lang] = s;
                result[id] = texts;
            }
        }
        catch (Exception e) { Debug.LogError($"translations: {path}: {e.Message}"); }
        return result;
    }
}
