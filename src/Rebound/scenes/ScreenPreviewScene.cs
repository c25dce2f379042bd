using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// Scenes that open a real level run and bring up one of its screens a moment after the level has faded in, so
/// the screen can be looked at in the window (and in every language) without playing to it: "PausePreview",
/// "ContinuePreview", "LosePreview" (first loss, Next locked), "SkipPreview" (third loss in a row, Next open),
/// "WonPreview" and "CampaignPreview" (the last level won).
/// </summary>
public static class ScreenPreviewScene
{
    public static readonly string[] Names = { "PausePreview", "ContinuePreview", "LosePreview", "SkipPreview", "WonPreview", "CampaignPreview" };

    public static void Register(CodeSceneSource source)
    {
        foreach (var name in Names)
        {
            string screen = name;
            source.Register(name, () => new GameObject("ScreenPreview").AddComponent<ScreenPreviewDriver>().screen = screen);
        }
    }
}
