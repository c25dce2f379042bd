using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Plays house adverts over whatever is on screen: a full-screen interface layer with the promotion's picture,
/// name and line, a countdown ring and a close control. While it shows the game underneath is paused (time
/// scale 0) and gets neither the pointer nor the back key; the back key closes the advert early. Counts real
/// time at the start of each frame, so it runs at time scale 0, and also keeps the house networks' load timers.
/// </summary>
internal sealed class HouseAdPlayer : EngineSystem
{
    public const int CanvasSortingOrder = UiLayer.Adverts;
    const int MaxCountdownSeconds = 60;
    static readonly string[] Digits = MakeDigits();

    struct Timer { public float dueRealTime; public Action run; }

    readonly List<Timer> timers = new();
    readonly List<Timer> dueNow = new();
    int nextPromotion;

    GameObject root;
    Image picture, ring;
    Text title, tagline, countdown;

    bool showing;
    float totalSeconds, remainingSeconds, savedTimeScale;
    int shownDigit;
    Action onWatched, onClosedEarly;

    public bool IsShowing => showing;
    public float RemainingSeconds => showing ? remainingSeconds : 0f;
    /// <summary>The layer's root object while built (tests look at it).</summary>
    public GameObject Root => root;

    public static HouseAdPlayer ForCurrentEngine() => Engine.Current.GetSystem<HouseAdPlayer>();

    // The frame's call, passed over while no advert shows and no timer waits (nearly every frame of a game).
    Action tick;
    bool idle;

    protected override void OnAttach(Engine owner)
    {
        tick = Tick;
        owner.BeforeFixedSteps += tick;
        SetIdle(true);
    }

    void SetIdle(bool value)
    {
        if (idle == value) return;
        idle = value;
        engine.SetBeforeFixedStepsIdle(tick, value);
    }

    /// <summary>Runs <paramref name="run"/> once after <paramref name="realSeconds"/> of real time, on the main thread.</summary>
    public void After(float realSeconds, Action run)
    {
        timers.Add(new Timer { dueRealTime = Time.unscaledTime + Math.Max(0f, realSeconds), run = run });
        SetIdle(false);
    }

    /// <summary>The promotions take turns, so a player sees each of the maker's games in order.</summary>
    public HousePromotion NextPromotion()
    {
        var all = HouseAds.Promotions;
        if (all.Count == 0) return null;
        var p = all[nextPromotion % all.Count];
        nextPromotion = (nextPromotion + 1) % all.Count;
        return p;
    }

    /// <summary>Shows a promotion for <paramref name="seconds"/>; false when another advert is already on screen.</summary>
    public bool Play(HousePromotion promotion, float seconds, Action watched, Action closedEarly)
    {
        if (showing || promotion == null) return false;
        Build();
        picture.sprite = new Sprite("sprites/" + promotion.picture);
        title.text = promotion.name;
        tagline.text = promotion.TaglineIn(HouseAds.language?.Invoke());
        totalSeconds = remainingSeconds = Math.Max(0.1f, seconds);
        shownDigit = -1;
        ShowCountdown();
        onWatched = watched;
        onClosedEarly = closedEarly;
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        showing = true;
        SetIdle(false);
        root.SetActive(true);
        Debug.Log($"house advert: showing '{promotion.name}' for {totalSeconds:0.#} s");
        return true;
    }

    /// <summary>The close control and the back key: the advert ends without its reward.</summary>
    public void CloseEarly()
    {
        if (showing) Finish(watched: false);
    }

    void Tick()
    {
        Advance();
        if (!showing && timers.Count == 0) SetIdle(true);
    }

    void Advance()
    {
        RunDueTimers();
        if (!showing) return;
        if (Input.backKeyDown)
        {
            Input.UseBackKey();
            Finish(watched: false);
            return;
        }
        remainingSeconds -= Time.unscaledDeltaTime;
        if (remainingSeconds <= 0f) { Finish(watched: true); return; }
        ShowCountdown();
    }

    void RunDueTimers()
    {
        if (timers.Count == 0) return;
        float now = Time.unscaledTime;
        dueNow.Clear();
        for (int i = timers.Count - 1; i >= 0; i--)
            if (timers[i].dueRealTime <= now + 1e-6f) { dueNow.Add(timers[i]); timers.RemoveAt(i); }
        for (int i = dueNow.Count - 1; i >= 0; i--)
        {
            try { dueNow[i].run(); }
            catch (Exception e) { Debug.LogError($"house advert timer: {e.GetType().Name}: {e.Message}"); }
        }
        dueNow.Clear();
    }

    void Finish(bool watched)
    {
        showing = false;
        if (root != null && !root.IsDestroyed) root.SetActive(false);
        Time.timeScale = savedTimeScale;
        var then = watched ? onWatched : onClosedEarly;
        onWatched = onClosedEarly = null;
        Debug.Log(watched ? "house advert: watched to the end" : "house advert: closed early");
        then?.Invoke();
    }

    void ShowCountdown()
    {
        ring.fillAmount = remainingSeconds / totalSeconds;
        int digit = Math.Clamp((int)MathF.Ceiling(remainingSeconds), 0, MaxCountdownSeconds);
        if (digit == shownDigit) return;
        shownDigit = digit;
        countdown.text = Digits[digit];
    }

    // ---------------------------------------------------------------- the layer

    /// <summary>The nine-slice border of the panel picture, in its pixels (as content/sprites/sprites.json gives it).</summary>
    const int PanelBorderPx = 48;
    static readonly Color CoverColor = new(0.06f, 0.05f, 0.14f, 0.7f);
    static readonly Color TextOutline = new(0.12f, 0.1f, 0.2f, 1f);
    static readonly Color TaglineColor = new(0.3f, 0.24f, 0.36f, 1f);
    static readonly Color RingBack = new(1f, 1f, 1f, 0.25f);
    static readonly Color RingFront = new(1f, 0.8f, 0.25f, 1f);

    void Build()
    {
        if (root != null && !root.IsDestroyed) return;
        root = new GameObject("HouseAdvert");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = CanvasSortingOrder;
        var r = root.transform;

        // The cover catches every press, so nothing underneath can be touched while the advert shows.
        var cover = Node("Cover", r, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        cover.GetComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>().color = CoverColor;

        // The card stands below the heads-up row (lives, rings, score stay readable, dimmed, above it); the advert's own
        // controls sit in the card's header strip: the badge on the left, the countdown and the close on the right.
        var card = Node("Card", r, new Vector2(0.5f, 0.5f), new Vector2(920, 580), new Vector2(0, -54));
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = new Sprite("sprites/ui/panel.png");
        cardImage.Sliced(PanelBorderPx);
        var c = card.transform;
        var pictureNode = Node("Picture", c, new Vector2(0.5f, 1), new Vector2(820, 352), new Vector2(0, -74));
        picture = pictureNode.AddComponent<Image>();
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        title = Label(Node("Title", c, new Vector2(0.5f, 0), new Vector2(780, 60), new Vector2(0, 90)), 50, Color.white, true);
        tagline = Label(Node("Tagline", c, new Vector2(0.5f, 0), new Vector2(780, 50), new Vector2(0, 36)), 28, TaglineColor, false);

        var badge = Node("Badge", c, new Vector2(0, 1), new Vector2(90, 44), new Vector2(40, -22));
        badge.AddComponent<Image>().color = new Color(1f, 0.8f, 0.25f, 1f);
        Label(Node("Label", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(90, 44), Vector2.Zero), 28, Color.white, true).text = "AD";

        var timer = Node("Countdown", c, new Vector2(1, 1), new Vector2(60, 60), new Vector2(-112, -10));
        var back = timer.AddComponent<Image>();
        back.sprite = new Sprite("sprites/ui/ad_ring.png");
        back.color = RingBack;
        back.raycastTarget = false;
        var front = Node("Ring", timer.transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);
        ring = front.AddComponent<Image>();
        ring.sprite = back.sprite;
        ring.color = RingFront;
        ring.fillMethod = ImageFillMethod.Radial360;
        ring.fillClockwise = false;
        ring.raycastTarget = false;
        countdown = Label(Node("Seconds", timer.transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero), 30, Color.white, true);

        var close = Node("Close", c, new Vector2(1, 1), new Vector2(60, 60), new Vector2(-36, -10));
        var closeImage = close.AddComponent<Image>();
        closeImage.sprite = new Sprite("sprites/ui/close.png");
        var button = close.AddComponent<Button>();
        button.targetGraphic = closeImage;
        button.onClick.AddListener(CloseEarly);

        root.SetActive(false);
    }

    static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        return o;
    }

    static Text Label(GameObject o, float size, Color color, bool outline)
    {
        var t = o.AddComponent<Text>();
        t.fontSize = size;
        t.bold = true;
        t.color = color;
        t.outline = outline;
        t.outlineColor = TextOutline;
        t.outlineWidth = 3f;
        return t;
    }

    static string[] MakeDigits()
    {
        var d = new string[MaxCountdownSeconds + 1];
        for (int i = 0; i < d.Length; i++) d[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return d;
    }
}
