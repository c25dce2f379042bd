using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// Wires the game into a fresh engine: data folder, language, sound switch and every scene source.
/// Both the window host and the headless runner call this, so they build exactly the same scenes.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string DefaultScene = "MainScene";
    /// <summary>Nine-slice border of the focus ring's picture, in its pixels.</summary>
    const int FocusRingBorderPx = 40;

    /// <summary>The level maps' source of the last <see cref="Configure"/>, for reading them ahead.</summary>
    public static TiledSceneSource LevelMaps { get; private set; }

    public static void Configure(Engine engine, LaunchOptions options)
    {
        if (!string.IsNullOrEmpty(options.dataDir)) Application.persistentDataPath = Path.GetFullPath(options.dataDir);
        if (!string.IsNullOrEmpty(options.language)) Application.systemLanguage = options.language;
        AudioOutput.masterMute = options.mute;
        BuildSettings.EnsureLoaded();
        // Runs that must come out the same every time draw the arcade's rings from one seed; play draws fresh ones.
        bool repeatable = Application.isHeadless || options.headless || options.replay != null || options.record != null || options.frames != null;
        BallThrowRing.fixedSeed = repeatable ? BallThrowRing.FixedSeed : null;
        HouseAds.buildMode = BuildSettings.HouseAds;
        HouseAds.language = () => GameManager.LocalisedLanguage;
        FocusNavigator.ringSprite = Sprites.Get("ui/focus_ring.png");
        FocusNavigator.ringBorder = FocusRingBorderPx;
        ChooseGameServices(options.server ?? BuildSettings.GameServicesServer);
        // The remote configuration document and the promotions it names come from the same server as everything else.
        GameManager.interstitialLink = options.server != null ? BuildSettings.LinkOn(options.server) : BuildSettings.InterstitialLink;
        DevMode.enabled = options.dev;
        // Replays and headless runs play with the default keys at full speed, exactly as they were proved.
        GameSettings.ApplyAtStart(replayDriven: options.replay != null || options.headless);
        foreach (var source in SceneSources()) engine.AddSceneSource(source);
    }

    /// <summary>The game's server when one is named (command line first, then the build's setting); otherwise the local services.</summary>
    static void ChooseGameServices(string server)
    {
        if (string.IsNullOrWhiteSpace(server)) return;
        try
        {
            GameServices.provider = new HttpGameServicesProvider(server);
            Debug.Log("game services: using the server at " + server);
        }
        catch (ArgumentException e) { Debug.LogError("game services: " + e.Message + "; keeping them in the data folder"); }
    }

    /// <summary>
    /// Called with the scene a run starts in. A level named on the command line is played as if it had been
    /// picked on the selection page: it becomes the current level, so its configuration and records are used.
    /// </summary>
    public static void BeforeFirstScene(string sceneName)
    {
        if (!LevelScene.IsLevelName(sceneName)) return;
        int n = int.Parse(sceneName.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        if (n <= GameManager.TotalLevelsInCampaign) GameManager.CurrentLevel = n;
    }

    /// <summary>Scene sources in the order they are asked; later systems add theirs here.</summary>
    static IEnumerable<ISceneSource> SceneSources()
    {
        var code = new CodeSceneSource();
        RenderTestScene.Register(code);
        MainScene.Register(code);
        LeaderboardPanel.RegisterPreview(code);
        MenuPreviewScene.Register(code);
        ChallengeModeScene.Register(code);
        SettingsScene.Register(code);
        ScreenPreviewScene.Register(code);
        yield return code;
        var registry = LevelObjectRegistry.CreateDefault();
        LevelObjects.Register(registry);
        var maps = new TiledSceneSource(ContentPaths.Get("levels"), registry, ContentPaths.Root);
        LevelMaps = maps;
        yield return new LevelSceneSource(maps);
        yield return new MapPreviewSceneSource<AdPreviewDriver>("AdPreview", maps);
        yield return new MapPreviewSceneSource<RollPreviewDriver>("RollPreview", maps);
    }
}
