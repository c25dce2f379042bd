using System.Text.Json.Nodes;

namespace Rebound.Platform;

/// <summary>One of the maker's other games, as the house advert shows it; its line may come in several languages.</summary>
public sealed record HousePromotion(string name, string tagline, string picture, string storeUrl, IReadOnlyDictionary<string, string> taglines = null)
{
    /// <summary>The line in a language, by its English name; the main line when there is none in it.</summary>
    public string TaglineIn(string language) =>
        language != null && taglines != null && taglines.TryGetValue(language, out var s) && s.Length > 0 ? s : tagline;
}

/// <summary>
/// The house adverts' settings and their list of promotions. The list is content/ads/house_ads.json:
/// <c>{"promotions":[{"name":…,"tagline":…,"picture":"promo/….png","storeUrl":…}]}</c>, where the tagline is one
/// text or an object of texts by language (<c>{"English":…,"Arabic":…}</c>, English the fallback); entries whose
/// picture file is missing are left out. Adverts can be made to fail on purpose, to see and test the failure paths:
/// the environment variable REBOUND_HOUSE_ADS=fail, or the build setting "HouseAds": "fail".
/// </summary>
public static class HouseAds
{
    public const string FileName = "house_ads.json";
    public const string EnvironmentVariable = "REBOUND_HOUSE_ADS";
    public const string FailMode = "fail";
    public const string NothingToShowMessage = "no house promotion to show";
    public const string FailOnPurposeMessage = "house adverts are set to fail";

    /// <summary>Real seconds a load takes (the game may be paused meanwhile).</summary>
    public static float loadSeconds = 0.8f;
    /// <summary>Real seconds of a rewarded advert; watched to the end it earns the reward.</summary>
    public static float watchSeconds = 5f;
    /// <summary>Real seconds a splash advert stays up unless closed.</summary>
    public static float splashSeconds = 3f;
    /// <summary>The build's own choice ("fail" or empty); the environment variable wins when set.</summary>
    public static string buildMode = "";
    /// <summary>The interface language, by its English name, for the adverts' lines; the game sets it to its own setting.</summary>
    public static Func<string> language = () => Application.systemLanguage;
    /// <summary>Replaces the file's list when set (tests).</summary>
    public static IReadOnlyList<HousePromotion> promotionsOverride;

    static IReadOnlyList<HousePromotion> fromFile;

    public static bool FailOnPurpose
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            var mode = string.IsNullOrWhiteSpace(env) ? buildMode : env;
            return string.Equals(mode?.Trim(), FailMode, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>The promotions that can be shown now (read from the file once).</summary>
    public static IReadOnlyList<HousePromotion> Promotions => promotionsOverride ?? (fromFile ??= Read(ContentPaths.Get("ads", FileName)));

    /// <summary>Back to the shipped defaults (tests).</summary>
    public static void ResetSettings()
    {
        loadSeconds = 0.8f; watchSeconds = 5f; splashSeconds = 3f; buildMode = ""; promotionsOverride = null; fromFile = null;
    }

    public static IReadOnlyList<HousePromotion> Read(string path)
    {
        var list = new List<HousePromotion>();
        try
        {
            if (!File.Exists(path)) { Debug.LogWarning($"house adverts: {path} not found"); return list; }
            if (JsonNode.Parse(SafeFile.ReadAllText(path))?["promotions"] is not JsonArray items) { Debug.LogError($"house adverts: {path} has no promotions list"); return list; }
            foreach (var item in items)
            {
                var name = Text(item, "name");
                var picture = Text(item, "picture");
                if (name.Length == 0 || picture.Length == 0) continue;
                if (!File.Exists(ContentPaths.Get("sprites", picture))) { Debug.LogWarning($"house adverts: picture {picture} of '{name}' not found"); continue; }
                ReadTagline(item?["tagline"], out var tagline, out var taglines);
                list.Add(new HousePromotion(name, tagline, picture, Text(item, "storeUrl"), taglines));
            }
        }
        catch (Exception e) { Debug.LogError($"house adverts: {path}: {e.Message}"); }
        return list;
    }

    static void ReadTagline(JsonNode node, out string main, out IReadOnlyDictionary<string, string> byLanguage)
    {
        byLanguage = null;
        main = "";
        if (node is JsonValue v && v.TryGetValue<string>(out var one)) { main = one.Trim(); return; }
        if (node is not JsonObject texts) return;
        var d = new Dictionary<string, string>();
        foreach (var (lang, text) in texts)
            if (text is JsonValue t && t.TryGetValue<string>(out var s)) d[lang] = s.Trim();
        byLanguage = d;
        main = d.TryGetValue("English", out var en) ? en : d.Values.FirstOrDefault() ?? "";
    }

    static string Text(JsonNode item, string key) =>
        item?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s.Trim() : "";
}
