/*
 * Serves two advert interfaces on the desktop from the same house promotions. In both, a load
 * waits on HouseAdPlayer.After, takes the player's next promotion and holds it in ready; a later
 * show passes it to the player's Play along with the callbacks that report the ending.
 * HouseAds.FailOnPurpose makes loads fail. The first class tracks its progress with a state, the
 * second with a loading flag and whether ready is null.
 */
namespace Rebound.Platform;

/// <summary>
/// The desktop's rewarded-video network: the maker's own promotions instead of bought adverts. A load takes
/// <see cref="HouseAds.loadSeconds"/> of real time and succeeds when a promotion can be shown; showing plays it
/// through <see cref="HouseAdPlayer"/>. Watched to the end it reports rewarded, then closed; closed early, only closed.
/// </summary>
public sealed class HouseAdNetwork : IRewardedVideoNetwork
{
    public const string RewardType = "continue";
    public const double RewardAmount = 3;

    enum State { Idle, Loading, Ready, Showing }
    /// <summary>
    /// Runs Idle, Loading, Ready, Showing and back to Idle; a failed load returns to Idle too. Load
    /// is also accepted in Ready, and replaces the held promotion if it succeeds.
    /// </summary>
    State state;
    HousePromotion ready;

    public void Load(AdRequest request, string adUnitId, IRewardedVideoEvents events)
    {
        if (state == State.Loading || state == State.Showing)
        {
            Debug.Log($"house advert: load for '{adUnitId}' ignored while {state.ToString().ToLowerInvariant()}");
            return;
        }
        state = State.Loading;
        var player = HouseAdPlayer.ForCurrentEngine();
        player.After(HouseAds.loadSeconds, () =>
        {
            if (state != State.Loading) return;
            string failure = HouseAds.FailOnPurpose ? HouseAds.FailOnPurposeMessage : null;
            var promotion = failure == null ? player.NextPromotion() : null;
            if (failure == null && promotion == null) failure = HouseAds.NothingToShowMessage;
            if (failure != null)
            {
                state = State.Idle;
                events.FailedToLoad(failure);
                return;
            }
            ready = promotion;
            // Set before Loaded is raised, so a handler can call Show straight away.
            state = State.Ready;
            events.Loaded();
        });
    }

    public void Show(IRewardedVideoEvents events)
    {
        if (state != State.Ready) { Debug.Log("house advert: show asked with nothing loaded"); return; }
        var promotion = ready;
        // Done runs before the events so that a handler may call Load at once; while still
        // Showing, that load would be ignored.
        bool playing = HouseAdPlayer.ForCurrentEngine().Play(promotion, HouseAds.watchSeconds,
            watched: () => { Done(); events.Rewarded(RewardType, RewardAmount); events.Closed(); },
            closedEarly: () => { Done(); events.Closed(); });
        // When Play refuses, the state stays Ready and the promotion is kept, so Show can be tried
        // again.
        if (playing) state = State.Showing;
        else Debug.Log("house advert: another advert is on screen");
    }

    void Done() { state = State.Idle; ready = null; }
}

/// <summary>The second network's adverts on the desktop, also from the house promotions.</summary>
public sealed class HouseSecondAdBackend : ISecondAdBackend
{
    HousePromotion ready;
    bool loading;

    public void Initialise() => Debug.Log("second ad network: house adverts ready");

    public void ShowSplash()
    {
        var player = HouseAdPlayer.ForCurrentEngine();
        if (HouseAds.FailOnPurpose) { Debug.Log("second ad network: splash skipped, " + HouseAds.FailOnPurposeMessage); return; }
        if (!player.Play(player.NextPromotion(), HouseAds.splashSeconds, null, null)) Debug.Log("second ad network: no splash to show");
    }

    public void Load(AdMode mode, Action received, Action failed)
    {
        if (loading) { Debug.Log("second ad network: already loading"); return; }
        loading = true;
        var player = HouseAdPlayer.ForCurrentEngine();
        player.After(HouseAds.loadSeconds, () =>
        {
            // Cleared before either callback, so received or failed can start the next load
            // itself.
            loading = false;
            var promotion = HouseAds.FailOnPurpose ? null : player.NextPromotion();
            // A failed load also drops a promotion held from an earlier one, so ShowLoaded then
            // returns false.
            if (promotion == null) { ready = null; failed(); return; }
            ready = promotion;
            received();
        });
    }

    public bool ShowLoaded(Action completed)
    {
        if (ready == null) return false;
        var promotion = ready;
        if (!HouseAdPlayer.ForCurrentEngine().Play(promotion, HouseAds.watchSeconds, completed, null)) return false;
        // Cleared only once Play has accepted it: a refusal leaves the promotion for another try,
        // and after a success a new load is needed.
        ready = null;
        return true;
    }
}
