using System.Runtime.CompilerServices;
using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Keyboard and gamepad focus for every interface, and the mouse's hover highlight. A screen takes part by
/// having Buttons (or Sliders) on a Canvas; nothing has to register.
///
/// <para><b>Each frame, in this order</b> (right after the event system has delivered the pointer):</para>
/// <list type="number">
/// <item>The controls in reach are collected: every active Button and Slider of every canvas, walked in draw
///   order. A graphic that catches the pointer over the whole screen (the dimmed backing of a pause panel, a
///   popup, an end screen) covers everything drawn before it, so only the controls above the last such
///   blocker are in reach: a popup keeps the focus to itself. Greyed controls (not interactable) and those whose
///   <see cref="Navigation"/> says <see cref="NavigationMode.None"/> are never in reach: keys skip them and
///   can never press them.</item>
/// <item>Hover: the control under the mouse, when it is in reach, is hovered and becomes the focused control
///   (the focus ring hides while the mouse leads; the hover ring shows instead).</item>
/// <item>When the blocker changed (a popup opened or closed, a page was swapped) or the focused control left
///   reach, focus goes back to what it was the last time this layer was on top, else to the layer's
///   <see cref="Navigation.firstSelected"/> control, else to its first control in reading order.</item>
/// <item>Keys: arrows, d-pad or stick move the focus (held, they repeat); Tab and Shift+Tab step through the
///   controls in reading order (right to left when <see cref="rightToLeft"/>). A control's explicit neighbour
///   wins; a greyed neighbour is passed over to its own neighbour in the same direction; otherwise the nearest
///   control whose centre lies that way is taken. On a focused Slider left and right change its value instead.
///   The first key after the mouse led only shows the ring where the focus is. A direction already held when
///   the controls came into reach (the ball steered into the exit as the won screen opens) waits to be let go.</item>
/// <item>Action: Enter (without Alt, which toggles fullscreen) or the pad's A presses the focused control through
///   the event system at its centre, exactly as a mouse press there would, and releases it when the key comes
///   up: the click, the pressed look and every handler are the mouse's own path.</item>
/// <item>At the end of the frame the focus and hover rings are laid over their controls, on a canvas of their own
///   above every other.</item>
/// </list>
/// The back key (Escape, pad B) is left to the screens themselves. A screen that runs its own keys marks its root
/// <see cref="SelfNavigated"/>; while it is on top the navigator stands aside.
/// </summary>
public static class FocusNavigator
{
    /// <summary>Seconds a held direction waits before it repeats, then between repeats (real time).</summary>
    public const float RepeatDelaySeconds = 0.4f, RepeatIntervalSeconds = 0.14f;
    /// <summary>Stick deflection that counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>Reference pixels the rings stand out beyond their control.</summary>
    public const float RingPaddingPx = 6f;
    /// <summary>Canvas order of the rings: above every screen.</summary>
    public const int RingSortingOrder = 30000;

    /// <summary>The ring's picture (nine-sliced with <see cref="ringBorder"/>); without one, only the hover tint of nothing shows.</summary>
    public static Sprite ringSprite;
    public static int ringBorder = 32;
    public static Color focusColor = new(1f, 0.82f, 0.2f, 1f);
    public static Color hoverColor = new(1f, 1f, 1f, 0.75f);
    /// <summary>Tab walks right to left (the game sets it for right-to-left languages).</summary>
    public static bool rightToLeft;

    // A fresh engine starts reading left to right until the game says otherwise.
    static FocusNavigator() => PlatformServices.OnReset += () => rightToLeft = false;

    /// <summary>The control keys and the action button work on, or null.</summary>
    public static GameObject focused => System?.focused;
    /// <summary>True while the focus ring is showing (keys or pad lead); false while the mouse leads.</summary>
    public static bool ringShown => System?.ringShown ?? false;
    /// <summary>The control under the mouse that would take a click, or null.</summary>
    public static GameObject hovered => System?.hovered;

    /// <summary>Moves the focus to a control and shows the ring (a screen that wants a particular start).</summary>
    public static void Focus(GameObject control)
    {
        var s = System;
        if (s == null || control == null) return;
        s.focused = control;
        s.ringShown = true;
    }

    /// <summary>The focusable control (Button or Slider) a graphic belongs to: itself or its nearest such parent.</summary>
    public static GameObject ControlOf(GameObject o)
    {
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var g = t.gameObject;
            if (g.GetComponent<Button>() != null || g.GetComponent<Slider>() != null) return g;
            if (g.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static FocusSystem System => Engine.HasCurrent ? Engine.Current.FindSystem<FocusSystem>() : null;
}

/// <summary>The per-engine state behind <see cref="FocusNavigator"/>.</summary>
internal sealed class FocusSystem : EngineSystem
{
    const float ReadingRowTolerancePx = 24f;
    const int RememberedLayers = 8;

    internal GameObject focused, hovered;
    internal bool ringShown;

    readonly List<Canvas> canvases = new();
    readonly List<GameObject> reach = new();
    readonly List<Rect> reachRects = new();
    readonly GameObject[] layerKeys = new GameObject[RememberedLayers];
    readonly GameObject[] layerFocus = new GameObject[RememberedLayers];
    int layerCursor;
    Graphic blocker;
    bool selfNavigated;   // a screen with its own keys is on top
    GameObject layerOf;   // the blocker's object when reach was last settled (null: the bottom layer)
    bool layerSettled;
    Vector2 lastPointer;
    GameObject pressing;
    Vector2 pressAt;
    int heldDirection = -1;
    bool heldFromBefore;
    float nextRepeatAt;
    GameObject ringRoot;
    Image focusRing, hoverRing;
    RenderWorld renderWorld;   // the engine's, looked up once

    static readonly Comparison<Canvas> ByOrder = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder);

    protected override void OnAttach(Engine owner)
    {
        owner.BeforeFixedSteps += Tick;
        owner.EndOfFrame += PlaceRings;
    }

    // ---- 1. the controls in reach ----

    // What the controls in reach were last found from: the scene's shape, the interface's settings and rectangles,
    // the screen size and the canvases shown. While none of them changed (a level in play), the same controls,
    // rectangles and blocker would be found again, so they are kept.
    int collectedStructure = -1, collectedUi, collectedWidth, collectedHeight, collectedCanvases;

    bool CollectedStillHolds(List<Canvas> all) =>
        collectedStructure == GameObject.interfaceVersion && collectedUi == UiLayout.version &&
        collectedWidth == Screen.width && collectedHeight == Screen.height && collectedCanvases == all.Count;

    void Collect(bool again = false)
    {
        renderWorld ??= engine.GetSystem<RenderWorld>();
        var all = renderWorld.canvases;
        if (!again && CollectedStillHolds(all)) return;
        reach.Clear();
        reachRects.Clear();
        blocker = null;
        selfNavigated = false;
        canvases.Clear();
        for (int i = 0; i < all.Count; i++)
            if (!all[i].isNested && (ringRoot == null || all[i].gameObject != ringRoot)) canvases.Add(all[i]);
        canvases.Sort(ByOrder);
        if (builtForVersion != GameObject.interfaceVersion) Flatten(all);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.focusEntriesVersion != builtForVersion) continue;   // not in reach when the list was made
            for (int e = canvas.focusEntriesStart; e < canvas.focusEntriesEnd; e++) Visit(entries[e], entryNavigation[e]);
        }
        collectedStructure = GameObject.interfaceVersion;
        collectedUi = UiLayout.version;
        collectedWidth = Screen.width;
        collectedHeight = Screen.height;
        collectedCanvases = all.Count;
    }

    // Only graphics, buttons and sliders matter here; most objects (containers, labels' parents) have none.
    const StepCallbacks.Kind Wanted = StepCallbacks.Kind.Graphic | StepCallbacks.Kind.Button | StepCallbacks.Kind.Slider;

    /// <summary>
    /// Every shown graphic, button and slider under each canvas in walk order (an object's own components, then its
    /// children's), and the screens that run their own keys: what is there and shown changes only when objects
    /// are made, moved, shown, hidden or destroyed, or components come, go, or are switched, so the list is made
    /// again only then. What can change any frame (a rectangle, a button greyed out) is read as it is visited.
    /// </summary>
    readonly List<Component> entries = new();
    /// <summary>Each entry's object's navigation settings (for buttons and sliders), found when the list is made.</summary>
    readonly List<Navigation> entryNavigation = new();
    int builtForVersion = -1;

    void Flatten(List<Canvas> all)
    {
        entries.Clear();
        entryNavigation.Clear();
        builtForVersion = GameObject.interfaceVersion;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            canvas.focusEntriesStart = entries.Count;
            Flatten(canvas.transform);
            canvas.focusEntriesEnd = entries.Count;
            canvas.focusEntriesVersion = builtForVersion;
        }
    }

    void Flatten(Transform t)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        var kinds = o.componentKinds;
        if ((kinds & StepCallbacks.Kind.SelfNavigated) != 0)
        {
            var own = o.GetComponent<SelfNavigated>();
            if (own != null)
            {
                // A screen with keys of its own: nothing of it or beneath it is ours until something covers it.
                entries.Add(own);
                entryNavigation.Add(null);
                return;
            }
        }
        var comps = o.components;
        for (int i = 0; (kinds & Wanted) != 0 && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & Wanted) == 0 || !c.isActiveAndEnabled) continue;
            entries.Add(c);
            entryNavigation.Add((c.callbacks & (StepCallbacks.Kind.Button | StepCallbacks.Kind.Slider)) != 0 ? o.GetComponent<Navigation>() : null);
        }
        for (int i = 0; i < t.childCount; i++) Flatten(t.GetChild(i));
    }

    void Visit(Component c, Navigation nav)
    {
        var kind = c.callbacks;
        if ((kind & StepCallbacks.Kind.SelfNavigated) != 0)
        {
            reach.Clear();
            reachRects.Clear();
            blocker = null;
            selfNavigated = true;
            return;
        }
        // The kind names the class, so the casts below need no type test.
        if ((kind & StepCallbacks.Kind.Graphic) != 0 && Unsafe.As<Graphic>(c) is var g && g.raycastTarget && CoversScreen(g.GetScreenRect()))
        {
            reach.Clear();
            reachRects.Clear();
            blocker = g;
            selfNavigated = false;
        }
        else if (selfNavigated) return;
        else if (((kind & StepCallbacks.Kind.Button) != 0 && Unsafe.As<Button>(c).interactable) || ((kind & StepCallbacks.Kind.Slider) != 0 && Unsafe.As<Slider>(c).interactable))
        {
            var o = c.gameObject;
            if (nav != null && nav.mode == NavigationMode.None) return;
            if (reach.Contains(o)) return;
            reach.Add(o);
            reachRects.Add(UiLayout.ScreenRect(o.transform));
        }
    }

    static bool CoversScreen(Rect r) => r.xMin <= 1f && r.yMin <= 1f && r.xMax >= Screen.width - 1f && r.yMax >= Screen.height - 1f;

    int IndexInReach(GameObject o)
    {
        if (o == null) return -1;
        for (int i = 0; i < reach.Count; i++) if (reach[i] == o) return i;
        return -1;
    }

    // ---- the frame ----

    void Tick()
    {
        // Finding the controls in reach and the one under the pointer changes no layout: each element's
        // rectangle is worked out once for both.
        UiLayout.BeginReuse();
        try
        {
            Collect();
            Hover();
        }
        finally { UiLayout.EndReuse(); }
        SettleLayer();
        if (selfNavigated) return;
        ActionKey();
        Directions();
        TabKey();
    }

    // ---- 2. hover ----

    void Hover()
    {
        var state = Input.Current;
        var pointer = Input.mousePosition;
        bool moved = pointer != lastPointer;
        lastPointer = pointer;
        hovered = null;
        // With nothing in reach (a level in play) no control can be hovered: the hit test would find nothing of ours.
        if (state.pointerFromTouch || reach.Count == 0) return;
        var control = FocusNavigator.ControlOf(EventSystem.RaycastTopmost(pointer));
        if (IndexInReach(control) < 0) return;
        hovered = control;
        if (moved) { focused = control; ringShown = false; }
    }

    // ---- 3. where the focus belongs ----

    void SettleLayer()
    {
        var layer = blocker?.gameObject;
        if (!layerSettled || layer != layerOf)
        {
            if (layerSettled) Remember(layerOf, focused);
            layerOf = layer;
            layerSettled = true;
            // A direction still held from before (steering the ball into the exit) waits to be let go.
            if (heldDirection >= 0) heldFromBefore = true;
            var back = Recall(layer);
            if (IndexInReach(back) >= 0) { focused = back; return; }
        }
        if (IndexInReach(focused) < 0) focused = DefaultControl();
    }

    void Remember(GameObject layer, GameObject control)
    {
        for (int i = 0; i < RememberedLayers; i++)
            if (layerKeys[i] == layer && layerFocus[i] != null) { layerFocus[i] = control; return; }
        layerKeys[layerCursor] = layer;
        layerFocus[layerCursor] = control;
        layerCursor = (layerCursor + 1) % RememberedLayers;
    }

    GameObject Recall(GameObject layer)
    {
        for (int i = 0; i < RememberedLayers; i++)
            if (layerFocus[i] != null && layerKeys[i] == layer)
            {
                var o = layerFocus[i];
                return o.IsDestroyed ? null : o;
            }
        return null;
    }

    GameObject DefaultControl()
    {
        for (int i = 0; i < reach.Count; i++)
            if (reach[i].GetComponent<Navigation>() is { firstSelected: true }) return reach[i];
        int best = -1;
        for (int i = 0; i < reach.Count; i++)
            if (best < 0 || ReadsBefore(reachRects[i], reachRects[best])) best = i;
        return best < 0 ? null : reach[best];
    }

    /// <summary>Reading order: higher rows first; within a row left to right (right to left for RTL).</summary>
    static bool ReadsBefore(Rect a, Rect b)
    {
        float ay = a.center.Y, by = b.center.Y;
        if (MathF.Abs(ay - by) > ReadingRowTolerancePx) return ay > by;
        return FocusNavigator.rightToLeft ? a.center.X > b.center.X : a.center.X < b.center.X;
    }

    // ---- 4. keys ----

    /// <summary>True when the key press should only bring the ring back (the mouse was leading).</summary>
    bool WakeRing()
    {
        if (ringShown && IndexInReach(focused) >= 0) return false;
        if (IndexInReach(focused) < 0) focused = DefaultControl();
        ringShown = focused != null;
        return true;
    }

    void Directions()
    {
        int dir = HeldDirection();
        if (dir < 0) { heldDirection = -1; heldFromBefore = false; return; }
        // Held while nothing could take it (steering in play): it waits to be let go.
        if (reach.Count == 0) { heldDirection = dir; heldFromBefore = true; return; }
        if (heldFromBefore) return;
        float now = Time.unscaledTime;
        if (dir == heldDirection)
        {
            if (now < nextRepeatAt) return;
            nextRepeatAt = now + FocusNavigator.RepeatIntervalSeconds;
        }
        else
        {
            heldDirection = dir;
            nextRepeatAt = now + FocusNavigator.RepeatDelaySeconds;
        }
        if (reach.Count == 0 || WakeRing()) return;
        var d = (NavigationDirection)dir;
        var slider = focused.GetComponent<Slider>();
        if (slider != null && (d == NavigationDirection.Left || d == NavigationDirection.Right))
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * 0.1f;
            slider.value += d == NavigationDirection.Right ? step : -step;
            return;
        }
        var next = Neighbour(focused, d);
        if (next != null) focused = next;
    }

    static int HeldDirection()
    {
        var stick = Input.leftStick;
        if (Input.GetKey(Key.Up) || Input.GetPad(PadButton.DPadUp) || stick.Y > FocusNavigator.StickThreshold && stick.Y >= MathF.Abs(stick.X)) return (int)NavigationDirection.Up;
        if (Input.GetKey(Key.Down) || Input.GetPad(PadButton.DPadDown) || stick.Y < -FocusNavigator.StickThreshold && -stick.Y >= MathF.Abs(stick.X)) return (int)NavigationDirection.Down;
        if (Input.GetKey(Key.Left) || Input.GetPad(PadButton.DPadLeft) || stick.X < -FocusNavigator.StickThreshold) return (int)NavigationDirection.Left;
        if (Input.GetKey(Key.Right) || Input.GetPad(PadButton.DPadRight) || stick.X > FocusNavigator.StickThreshold) return (int)NavigationDirection.Right;
        return -1;
    }

    GameObject Neighbour(GameObject from, NavigationDirection d)
    {
        var nav = from.GetComponent<Navigation>();
        var named = nav?.Neighbour(d);
        // A greyed or hidden neighbour is passed over to its own neighbour the same way.
        for (int hop = 0; named != null && hop < reach.Count + 1; hop++)
        {
            if (IndexInReach(named) >= 0) return named;
            named = named.GetComponent<Navigation>()?.Neighbour(d);
        }
        if (nav != null && nav.mode == NavigationMode.Explicit) return null;
        return Nearest(IndexInReach(from), d);
    }

    GameObject Nearest(int fromIndex, NavigationDirection d)
    {
        if (fromIndex < 0) return null;
        var c = reachRects[fromIndex].center;
        var axis = d switch
        {
            NavigationDirection.Up => new Vector2(0, 1),
            NavigationDirection.Down => new Vector2(0, -1),
            NavigationDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reach.Count; i++)
        {
            if (i == fromIndex) continue;
            var delta = reachRects[i].center - c;
            float along = Vector2.Dot(delta, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(axis.X * delta.Y - axis.Y * delta.X);
            // Straight ahead beats a nearer control far off to the side.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best < 0 ? null : reach[best];
    }

    void TabKey()
    {
        if (!Input.GetKeyDown(Key.Tab) || reach.Count == 0 || WakeRing()) return;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        int from = IndexInReach(focused);
        var r = reachRects[from];
        // The next control in reading order after this one (or before it, going back); wrap at the ends.
        int pick = -1, wrap = -1;
        for (int i = 0; i < reach.Count; i++)
        {
            if (i == from) continue;
            var q = reachRects[i];
            bool after = back ? ReadsBefore(q, r) : ReadsBefore(r, q);
            if (after && (pick < 0 || (back ? ReadsBefore(reachRects[pick], q) : ReadsBefore(q, reachRects[pick])))) pick = i;
            if (wrap < 0 || (back ? ReadsBefore(reachRects[wrap], q) : ReadsBefore(q, reachRects[wrap]))) wrap = i;
        }
        if (pick < 0) pick = wrap;
        if (pick >= 0) focused = reach[pick];
    }

    // ---- 5. action ----

    void ActionKey()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        bool down = (Input.GetKeyDown(Key.Enter) && !alt) || Input.GetPadDown(PadButton.A);
        bool held = Input.GetKey(Key.Enter) || Input.GetPad(PadButton.A);
        if (pressing != null && !held)
        {
            var control = pressing;
            pressing = null;
            if (!control.IsDestroyed && control.activeInHierarchy) EventSystem.ReleaseAt(pressAt);
            return;
        }
        if (!down || pressing != null) return;
        if (WakeRing() || focused == null || focused.GetComponent<Button>() == null) return;
        var at = reachRects[IndexInReach(focused)].center;
        // Only when a mouse press at the centre would land on this control too (nothing drawn over it).
        if (FocusNavigator.ControlOf(EventSystem.RaycastTopmost(at)) != focused) return;
        pressing = focused;
        pressAt = at;
        EventSystem.PressAt(at);
    }

    // ---- 6. the rings ----

    void PlaceRings()
    {
        // A press this frame may have swapped the screen: find the focus its place on the new one at once.
        if (focused != null && (focused.IsDestroyed || !focused.activeInHierarchy))
        {
            Collect(again: true);
            SettleLayer();
        }
        var sprite = FocusNavigator.ringSprite;
        bool showFocus = ringShown && focused != null && !focused.IsDestroyed && focused.activeInHierarchy;
        bool showHover = hovered != null && !hovered.IsDestroyed && hovered.activeInHierarchy && (!showFocus || hovered != focused);
        if (sprite == null || (!showFocus && !showHover))
        {
            if (ringRoot != null && !ringRoot.IsDestroyed) ringRoot.SetActive(false);
            return;
        }
        if (ringRoot == null || ringRoot.IsDestroyed) BuildRings(sprite);
        ringRoot.SetActive(true);
        var canvas = ringRoot.GetComponent<Canvas>();
        Place(focusRing, showFocus ? focused : null, canvas);
        Place(hoverRing, showHover ? hovered : null, canvas);
    }

    static void Place(Image ring, GameObject over, Canvas canvas)
    {
        if (over == null) { ring.gameObject.SetActive(false); return; }
        ring.gameObject.SetActive(true);
        var r = UiLayout.ScreenRect(over.transform);
        float k = canvas.scaleFactor;
        var rt = ring.rectTransform;
        rt.anchoredPosition = new Vector2(r.x / k - FocusNavigator.RingPaddingPx, r.y / k - FocusNavigator.RingPaddingPx);
        rt.sizeDelta = new Vector2(r.width / k + 2 * FocusNavigator.RingPaddingPx, r.height / k + 2 * FocusNavigator.RingPaddingPx);
    }

    void BuildRings(Sprite sprite)
    {
        ringRoot = new GameObject("FocusRings");
        ringRoot.AddComponent<Canvas>().sortingOrder = FocusNavigator.RingSortingOrder;
        GameObject.DontDestroyOnLoad(ringRoot);
        hoverRing = Ring("HoverRing", sprite, FocusNavigator.hoverColor);
        focusRing = Ring("FocusRing", sprite, FocusNavigator.focusColor);
    }

    Image Ring(string name, Sprite sprite, Color color)
    {
        var o = new GameObject(name, ringRoot.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        img.Sliced(FocusNavigator.ringBorder);
        return img;
    }
}
