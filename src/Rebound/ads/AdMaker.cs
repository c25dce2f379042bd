using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Keeps the interstitial spacing the remote configuration sends. The game shows no interstitial adverts,
/// so the value is only stored.
/// </summary>
public sealed class AdMaker : Component
{
    public const string InterstitialTimerKey = "InterstitialTimer";
    public const int DefaultInterstitialSeconds = 120;

    public static AdMaker instance;

    /// <summary>Seconds between interstitial adverts, stored at once when written.</summary>
    public static int InterstitialTimer
    {
        get => PlayerPrefs.GetInt(InterstitialTimerKey, DefaultInterstitialSeconds);
        set { PlayerPrefs.SetInt(InterstitialTimerKey, value); PlayerPrefs.Save(); }
    }

    public override void Awake() => ClaimSingleInstance(ref instance);
}
