using System.Text.Json.Nodes;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// Values that belong to the build rather than to the code: store pages, share texts, the leaderboard,
/// the advert unit and the host of the remote configuration document. Read once from
/// content/settings/build.json; a missing or broken file falls back to the values below, logged once.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "build.json";
    /// <summary>The remote configuration document's path on the game's server; only the host is a setting.</summary>
    public const string InterstitialPath = "/Rebound/Interstitial.txt";

    public static string GameStorePageUrl { get; private set; } = "https://play.reboundgames.net/rebound";
    public static string GameShortLink { get; private set; } = "https://rbnd.link/get";
    public static string MenuShareText { get; private set; } = "Roll, jump and rebound through 34 levels! Get Rebound:  https://rbnd.link/get";
    public static string ContinueShareText { get; private set; } = "I need your help to beat this level in Rebound! https://rbnd.link/get";
    public static string PromotedGameStorePageUrl { get; private set; } = "https://play.reboundgames.net/skyhop";
    public static string LeaderboardId { get; private set; } = "rebound_total_score";
    public static string rewardedVideoId { get; private set; } = "rebound-house-rewarded-01";
    /// <summary>Where the remote configuration document lives when no game server is named; empty uses the built-in copy.</summary>
    public static string InterstitialHost { get; private set; } = "";
    /// <summary>"fail" makes the house adverts fail to load on purpose (to see the failure paths); empty shows them.</summary>
    public static string HouseAds { get; private set; } = "";
    /// <summary>The game's server for sign-in, leaderboard and cloud save; empty keeps them in the data folder.</summary>
    public static string GameServicesServer { get; private set; } = "";

    /// <summary>The full address of the remote configuration document.</summary>
    public static string InterstitialLink => LinkOn(string.IsNullOrWhiteSpace(GameServicesServer) ? InterstitialHost : GameServicesServer);

    /// <summary>The document's address on a server, or "" for no server.</summary>
    public static string LinkOn(string server) => string.IsNullOrWhiteSpace(server) ? "" : server.Trim().TrimEnd('/') + InterstitialPath;

    static bool loaded;

    public static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var path = ContentPaths.Get("settings", FileName);
        try
        {
            if (!File.Exists(path)) { Debug.LogWarning($"build settings: {path} not found, using built-in values"); return; }
            if (JsonNode.Parse(SafeFile.ReadAllText(path)) is not JsonObject o) { Debug.LogError($"build settings: {path} is not a JSON object"); return; }
            GameStorePageUrl = Read(o, nameof(GameStorePageUrl), GameStorePageUrl);
            GameShortLink = Read(o, nameof(GameShortLink), GameShortLink);
            MenuShareText = Read(o, nameof(MenuShareText), MenuShareText);
            ContinueShareText = Read(o, nameof(ContinueShareText), ContinueShareText);
            PromotedGameStorePageUrl = Read(o, nameof(PromotedGameStorePageUrl), PromotedGameStorePageUrl);
            LeaderboardId = Read(o, nameof(LeaderboardId), LeaderboardId);
            rewardedVideoId = Read(o, nameof(rewardedVideoId), rewardedVideoId);
            InterstitialHost = Read(o, nameof(InterstitialHost), InterstitialHost);
            HouseAds = Read(o, nameof(HouseAds), HouseAds);
            GameServicesServer = Read(o, nameof(GameServicesServer), GameServicesServer);
        }
        catch (Exception e) { Debug.LogError($"build settings: {path}: {e.Message}"); }
    }

    static string Read(JsonObject o, string key, string fallback) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s) ? s : fallback;
}
