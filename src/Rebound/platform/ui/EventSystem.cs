using System.Numerics;

namespace Rebound.Platform;

/// <summary>What a pointer notification carries; one instance is reused, so keep values, not the object.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>The control the press landed on (null when the press hit nothing that listens).</summary>
    public GameObject pointerPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called each frame the pointer moves while held after pressing this control.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>
/// Delivers the mouse and every finger on a touch screen to interface controls at the start of each frame. When the host
/// queues the mouse's presses and releases (<see cref="InputState.pointerEvents"/>) they are delivered one by one in the
/// order they happened, so a click shorter than a frame still clicks; otherwise presses and releases are the changes of
/// the button's state between frames. A press goes to the topmost
/// active raycast-target graphic under the pointer (later siblings and higher canvas sorting orders lie on top; a
/// nested canvas with <see cref="Canvas.overrideSorting"/> counts by its own order);
/// the control is the first object from that graphic upwards with a pointer handler on it. The release goes to
/// the control that got the press, and a click follows when the release is over that same control.
/// A control whose <see cref="Button"/> (or <see cref="Slider"/>) is not interactable gets no press, drag or click,
/// whichever other handlers sit on it.
/// </summary>
public static class EventSystem
{
    /// <summary>The control holding the current press, or null.</summary>
    public static GameObject pressedObject => System?.pressed;

    /// <summary>The topmost raycast-target graphic's object at a screen point, or null.</summary>
    public static GameObject RaycastTopmost(Vector2 screen) => System?.HitGraphic(screen)?.gameObject;

    /// <summary>True when the pointer is over an interface element that catches it (game code then ignores the tap).</summary>
    public static bool IsPointerOverGameObject() => RaycastTopmost(Input.mousePosition) != null;

    /// <summary>Presses at a screen point now, as the pointer going down there would (tests and replays).</summary>
    public static void PressAt(Vector2 screen) => Engine.Current.GetSystem<UiSystem>().Press(screen);
    /// <summary>Releases at a screen point now.</summary>
    public static void ReleaseAt(Vector2 screen) => Engine.Current.GetSystem<UiSystem>().Release(screen);
    /// <summary>Moves a held pointer to a screen point now (drags a slider).</summary>
    public static void DragTo(Vector2 screen) => Engine.Current.GetSystem<UiSystem>().Drag(screen);

    /// <summary>Every visible interface graphic in draw order, bottom first (the host's renderer walks the same list).</summary>
    public static void CollectGraphics(List<Graphic> into) => Engine.Current.GetSystem<UiSystem>().Collect(into);

    static UiSystem System => Engine.HasCurrent ? Engine.Current.GetSystem<UiSystem>() : null;
}

/// <summary>The per-engine state behind <see cref="EventSystem"/>.</summary>
internal sealed class UiSystem : EngineSystem
{
    readonly List<Canvas> sortedCanvases = new();
    readonly List<Graphic> graphics = new();
    readonly List<Component> handlers = new();
    readonly PointerEventData data = new();
    internal GameObject pressed;
    Vector2 lastPosition;
    RenderWorld renderWorld;   // the engine's, looked up once

    static readonly Comparison<Canvas> ByOrder = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder);

    protected override void OnAttach(Engine owner) => owner.BeforeFixedSteps += Tick;

    void Tick()
    {
        var state = Input.Current;
        if (!state.pointerFromTouch && !mouseWasTouch)
        {
            var pos = Input.mousePosition;
            if (state.pointerEventsQueued)
            {
                // Every press and release the host saw, in order, each where it happened; a quick click is two of them.
                var events = state.pointerEvents;
                for (int i = 0; i < events.Count; i++)
                {
                    if (events[i].down) Press(events[i].position);
                    else Release(events[i].position);
                }
                if (Input.GetMouseButton(0) && pressed != null && pos != lastPosition) Drag(pos);
            }
            else
            {
                if (Input.GetMouseButtonDown(0)) Press(pos);
                else if (Input.GetMouseButton(0) && pressed != null && pos != lastPosition) Drag(pos);
                if (Input.GetMouseButtonUp(0)) Release(pos);
            }
        }
        mouseWasTouch = state.pointerFromTouch;
        TickFingers(state.touches);
    }

    // ---- fingers: each one presses, drags and releases its own control ----

    struct Finger { public int id; public GameObject control; public Vector2 last; public bool seen; }
    readonly List<Finger> fingers = new();
    bool mouseWasTouch;

    void TickFingers(List<Touch> touches)
    {
        for (int i = 0; i < fingers.Count; i++) { var f = fingers[i]; f.seen = false; fingers[i] = f; }
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            int k = FindFinger(touch.fingerId);
            bool ending = touch.phase == TouchPhase.Ended || touch.phase == TouchPhase.Canceled;
            if (k < 0)
            {
                if (ending) continue;
                var control = ControlOf(HitGraphic(touch.position));
                fingers.Add(new Finger { id = touch.fingerId, control = control, last = touch.position, seen = true });
                Send(control, Kind.Down, touch.position, touch.position, Vector2.Zero);
                continue;
            }
            var f = fingers[k];
            if (ending)
            {
                fingers.RemoveAt(k);
                FingerUp(f, touch.position);
                continue;
            }
            if (touch.position != f.last) Send(f.control, Kind.Drag, touch.position, f.last, touch.position - f.last);
            f.last = touch.position;
            f.seen = true;
            fingers[k] = f;
        }
        // A finger the device stopped reporting without an end is lifted where it was last seen.
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (!fingers[i].seen) { var f = fingers[i]; fingers.RemoveAt(i); FingerUp(f, f.last); }
    }

    int FindFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].id == id) return i;
        return -1;
    }

    void FingerUp(Finger f, Vector2 at)
    {
        var control = f.control;
        if (control == null || control.IsDestroyed || !control.activeInHierarchy) return;
        Send(control, Kind.Up, at, f.last, at - f.last);
        if (ControlOf(HitGraphic(at)) == control && control.activeInHierarchy) Send(control, Kind.Click, at, f.last, Vector2.Zero);
    }

    void Send(GameObject control, Kind kind, Vector2 at, Vector2 pressAt, Vector2 delta)
    {
        if (control == null) return;
        data.position = at; data.pressPosition = pressAt; data.delta = delta; data.pointerPress = control;
        Deliver(control, kind);
    }

    internal void Collect(List<Graphic> into)
    {
        into.Clear();
        sortedCanvases.Clear();
        renderWorld ??= engine.GetSystem<RenderWorld>();
        var all = renderWorld.canvases;
        for (int i = 0; i < all.Count; i++) if (!all[i].isNested || all[i].overrideSorting) sortedCanvases.Add(all[i]);
        sortedCanvases.Sort(ByOrder);
        for (int i = 0; i < sortedCanvases.Count; i++) Walk(sortedCanvases[i].transform, into, true);
    }

    static void Walk(Transform t, List<Graphic> into, bool canvasRoot)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        var kinds = o.componentKinds;
        if (!canvasRoot && (kinds & StepCallbacks.Kind.Canvas) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                // A canvas of its own sorting order inside this one is drawn in its own turn.
                if (comps[i] is Canvas { overrideSorting: true, isActiveAndEnabled: true }) return;
            }
        if ((kinds & StepCallbacks.Kind.Graphic) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                // The kind says it is a graphic, so the type test is skipped.
                var c = comps[i];
                if ((c.callbacks & StepCallbacks.Kind.Graphic) != 0 && c.isActiveAndEnabled) into.Add(System.Runtime.CompilerServices.Unsafe.As<Graphic>(c));
            }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), into, false);
    }

    internal Graphic HitGraphic(Vector2 screen)
    {
        Collect(graphics);
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.GetScreenRect().Contains(screen)) return g;
        }
        return null;
    }

    /// <summary>The control a hit graphic belongs to: itself or the nearest parent with a pointer handler.</summary>
    static GameObject ControlOf(Graphic g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed && comps[i] is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler)
                    return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void Press(Vector2 screen)
    {
        if (pressed != null) Release(screen);
        var control = ControlOf(HitGraphic(screen));
        lastPosition = screen;
        data.position = screen; data.pressPosition = screen; data.delta = Vector2.Zero; data.pointerPress = control;
        pressed = control;
        if (control == null) return;
        Deliver(control, Kind.Down);
    }

    internal void Drag(Vector2 screen)
    {
        if (pressed == null || !pressed.activeInHierarchy) return;
        data.delta = screen - lastPosition;
        data.position = screen;
        lastPosition = screen;
        Deliver(pressed, Kind.Drag);
    }

    internal void Release(Vector2 screen)
    {
        var control = pressed;
        pressed = null;
        if (control == null || control.IsDestroyed || !control.activeInHierarchy) return;
        data.delta = screen - lastPosition;
        data.position = screen;
        lastPosition = screen;
        Deliver(control, Kind.Up);
        if (ControlOf(HitGraphic(screen)) == control && control.activeInHierarchy) Deliver(control, Kind.Click);
    }

    enum Kind { Down, Up, Click, Drag }

    static bool IsInteractable(GameObject control)
    {
        var button = control.GetComponent<Button>();
        if (button != null && !button.interactable) return false;
        var slider = control.GetComponent<Slider>();
        return slider == null || slider.interactable;
    }

    void Deliver(GameObject control, Kind kind)
    {
        // A dimmed control is inert: nothing on it hears a press, a drag or a click. The release still goes
        // through, so a control dimmed while held lets go of whatever its press started.
        if (kind != Kind.Up && !IsInteractable(control)) return;
        // Copy first: a handler may add or remove components (or hide the control) while we call it.
        handlers.Clear();
        handlers.AddRange(control.components);
        for (int i = 0; i < handlers.Count; i++)
        {
            var c = handlers[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler d) d.OnPointerDown(data); break;
                    case Kind.Up: if (c is IPointerUpHandler u) u.OnPointerUp(data); break;
                    case Kind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(data); break;
                    case Kind.Drag: if (c is IDragHandler g) g.OnDrag(data); break;
                }
            }
            catch (Exception e) { Engine.LogCallbackError(c, "On" + kind switch { Kind.Down => "PointerDown", Kind.Up => "PointerUp", Kind.Click => "PointerClick", _ => "Drag" }, e); }
        }
        handlers.Clear();
    }
}
