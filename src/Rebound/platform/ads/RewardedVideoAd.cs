namespace Rebound.Platform;

/// <summary>Options of one advert request. The house network needs none; a default request is always enough.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Why a rewarded video did not load, in the network's words.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; }
    public AdFailedToLoadEventArgs(string message) { Message = message ?? ""; }
}

/// <summary>What watching a video earned. The game does not look at it: any reward is a continue.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; }
    public double Amount { get; }
    public Reward(string type, double amount) { Type = type ?? ""; Amount = amount; }
}

/// <summary>What a rewarded-video network reports back to <see cref="RewardedVideoAd"/>; callable from any thread.</summary>
public interface IRewardedVideoEvents
{
    void Loaded();
    void FailedToLoad(string message);
    void Closed();
    void Rewarded(string type, double amount);
}

/// <summary>A rewarded-video network behind <see cref="RewardedVideoAd"/>: it loads and shows, and reports through the events.</summary>
public interface IRewardedVideoNetwork
{
    void Load(AdRequest request, string adUnitId, IRewardedVideoEvents events);
    void Show(IRewardedVideoEvents events);
}

/// <summary>
/// The primary advert network's one shared rewarded video. Game code loads it for an ad unit, shows it when
/// loaded, and listens to its events, which always arrive on the main thread (see <see cref="AdEventPump"/>).
/// One object per engine; the network behind it is <see cref="AdNetworks.Primary"/>.
/// </summary>
public sealed class RewardedVideoAd : IRewardedVideoEvents
{
    static RewardedVideoAd instance;
    static Engine instanceEngine;

    readonly AdEventPump pump;
    readonly IRewardedVideoNetwork network;
    volatile bool loaded;

    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdClosed;
    public event EventHandler<Reward> OnAdRewarded;

    RewardedVideoAd(AdEventPump pump, IRewardedVideoNetwork network)
    {
        this.pump = pump;
        this.network = network;
    }

    /// <summary>The shared rewarded video of the running engine. Take it on the main thread.</summary>
    public static RewardedVideoAd Instance
    {
        get
        {
            var engine = Engine.Current;
            if (instance == null || !ReferenceEquals(instanceEngine, engine))
            {
                instance = new RewardedVideoAd(AdEventPump.ForCurrentEngine(), AdNetworks.Primary);
                instanceEngine = engine;
            }
            return instance;
        }
    }

    /// <summary>True from the loaded event until the video has been shown and closed.</summary>
    public bool IsLoaded() => loaded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        try { network.Load(request ?? new AdRequest.Builder().Build(), adUnitId ?? "", this); }
        catch (Exception e) { ((IRewardedVideoEvents)this).FailedToLoad(e.GetType().Name + ": " + e.Message); }
    }

    public void Show()
    {
        try { network.Show(this); }
        catch (Exception e) { Debug.LogError($"rewarded video: show failed: {e.GetType().Name}: {e.Message}"); }
    }

    void IRewardedVideoEvents.Loaded()
    {
        loaded = true;
        pump.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), "loaded");
    }

    void IRewardedVideoEvents.FailedToLoad(string message)
    {
        loaded = false;
        var args = new AdFailedToLoadEventArgs(message);
        pump.Post(() => OnAdFailedToLoad?.Invoke(this, args), "failed to load");
    }

    void IRewardedVideoEvents.Closed()
    {
        loaded = false;
        pump.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty), "closed");
    }

    void IRewardedVideoEvents.Rewarded(string type, double amount)
    {
        var reward = new Reward(type, amount);
        pump.Post(() => OnAdRewarded?.Invoke(this, reward), "rewarded");
    }
}

/// <summary>
/// Which networks serve the adverts. Unless a host or a test sets one, each engine gets the house network,
/// which shows the maker's own promotions (<see cref="HouseAdNetwork"/>).
/// </summary>
public static class AdNetworks
{
    static IRewardedVideoNetwork primary;
    static ISecondAdBackend second;

    static AdNetworks() => PlatformServices.OnReset += Reset;

    public static IRewardedVideoNetwork Primary
    {
        get => primary ??= new HouseAdNetwork();
        set => primary = value;
    }

    public static ISecondAdBackend Second
    {
        get => second ??= new HouseSecondAdBackend();
        set => second = value;
    }

    /// <summary>A fresh engine starts with fresh networks (set after <c>Engine.Create</c> to replace them).</summary>
    static void Reset() { primary = null; second = null; }
}
