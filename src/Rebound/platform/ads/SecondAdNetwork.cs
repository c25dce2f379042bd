namespace Rebound.Platform;

/// <summary>Told when the player has watched a rewarded advert of the second network to its end.</summary>
public interface IVideoListener
{
    void onVideoCompleted();
}

/// <summary>Told whether an advert the second network was asked to load arrived.</summary>
public interface IAdEventListener
{
    void onReceiveAd();
    void onFailedToReceiveAd();
}

public enum AdMode { Automatic, RewardedVideo }

/// <summary>The network behind <see cref="SecondAdNetwork"/>. It may report from any thread; the wrapper hands reports to the main thread.</summary>
public interface ISecondAdBackend
{
    void Initialise();
    void ShowSplash();
    /// <summary>Loads one advert; calls exactly one of <paramref name="received"/> or <paramref name="failed"/> later.</summary>
    void Load(AdMode mode, Action received, Action failed);
    /// <summary>Shows the loaded advert; <paramref name="completed"/> runs when it was watched to the end. False when nothing is loaded.</summary>
    bool ShowLoaded(Action completed);
}

/// <summary>
/// The second advert network: a splash advert and rewarded-video adverts reported to listeners. Every listener
/// call arrives on the main thread. The network behind it is <see cref="AdNetworks.Second"/>.
/// </summary>
public static class SecondAdNetwork
{
    static IVideoListener videoListener;

    static SecondAdNetwork() => PlatformServices.OnReset += () => videoListener = null;

    public static void Initialise()
    {
        try { AdNetworks.Second.Initialise(); }
        catch (Exception e) { Debug.LogError($"second ad network: initialise failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>The one receiver of "video completed"; a later call replaces it.</summary>
    public static void SetVideoListener(IVideoListener listener) => videoListener = listener;

    public static void ShowSplash()
    {
        try { AdNetworks.Second.ShowSplash(); }
        catch (Exception e) { Debug.LogError($"second ad network: splash failed: {e.GetType().Name}: {e.Message}"); }
    }

    public static void LoadAd(AdMode mode, IAdEventListener listener)
    {
        var pump = AdEventPump.ForCurrentEngine();
        try
        {
            AdNetworks.Second.Load(mode,
                () => pump.Post(() => listener?.onReceiveAd(), "second network received"),
                () => pump.Post(() => listener?.onFailedToReceiveAd(), "second network failed"));
        }
        catch (Exception e)
        {
            Debug.LogError($"second ad network: load failed: {e.GetType().Name}: {e.Message}");
            pump.Post(() => listener?.onFailedToReceiveAd(), "second network failed");
        }
    }

    /// <summary>Shows the advert loaded last; without one it logs a line and nothing happens.</summary>
    public static void ShowAd()
    {
        var pump = AdEventPump.ForCurrentEngine();
        try
        {
            if (!AdNetworks.Second.ShowLoaded(() => pump.Post(() => videoListener?.onVideoCompleted(), "second network completed")))
                Debug.Log("second ad network: no advert loaded to show");
        }
        catch (Exception e) { Debug.LogError($"second ad network: show failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>What the third advert network reports about its rewarded video.</summary>
public interface IThirdNetworkRewardedListener
{
    void RewardedVideoLoaded();
    void RewardedVideoFailed(string error);
    void RewardVideoComplete();
}

/// <summary>
/// The third advert network's rewarded-video reports, handed to the main thread. Nothing in the game binds a
/// listener on its own; a scene or host that carries the network sets <see cref="listener"/> and reports here.
/// </summary>
public static class ThirdAdNetwork
{
    static IThirdNetworkRewardedListener target;
    static AdEventPump pump;

    static ThirdAdNetwork() => PlatformServices.OnReset += () => { target = null; pump = null; };

    /// <summary>Set on the main thread; reports may then come from any thread.</summary>
    public static IThirdNetworkRewardedListener listener
    {
        get => target;
        set { target = value; pump = value == null ? null : AdEventPump.ForCurrentEngine(); }
    }

    public static void ReportLoaded() => Deliver(l => l.RewardedVideoLoaded(), "third network loaded");
    public static void ReportFailed(string error) => Deliver(l => l.RewardedVideoFailed(error ?? ""), "third network failed");
    public static void ReportCompleted() => Deliver(l => l.RewardVideoComplete(), "third network completed");

    static void Deliver(Action<IThirdNetworkRewardedListener> call, string what)
    {
        var to = target;
        var via = pump;
        if (to == null || via == null) return;
        via.Post(() => call(to), what);
    }
}
