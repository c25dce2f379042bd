using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// Places an interface element inside its parent's rectangle, in reference pixels: the anchors mark a point or
/// area of the parent (0..1 from its bottom left), <see cref="sizeDelta"/> is the size beyond the anchor area,
/// <see cref="anchoredPosition"/> moves the <see cref="pivot"/> away from the anchors. The object's local scale
/// scales the element around its pivot, children included (a pop-in animates it). Objects without one inside a
/// canvas take their parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);
    Vector2 anchoredPositionValue, sizeDeltaValue = new(100f, 100f);

    // Each change is told to the layout, so passes that keep rectangles between frames know to work them out again.
    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; UiLayout.Changed(); } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; UiLayout.Changed(); } } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; UiLayout.Changed(); } } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (anchoredPositionValue != value) { anchoredPositionValue = value; UiLayout.Changed(); } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue != value) { sizeDeltaValue = value; UiLayout.Changed(); } } }

    /// <summary>Fills the parent: anchors at the corners, no extra size.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1), with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset)
    {
        anchorMin = anchorMax = pivot = anchor; sizeDelta = size; anchoredPosition = offset;
        return this;
    }

    /// <summary>The element's rectangle in its canvas's reference pixels (origin bottom left), scale included.</summary>
    public Rect GetCanvasRect() => UiLayout.CanvasRect(transform, out _, out _);

    /// <summary>The element's rectangle in screen pixels (origin bottom left).</summary>
    public Rect GetScreenRect() => UiLayout.ScreenRect(transform);

    /// <summary>The element's own size in reference pixels before scaling.</summary>
    public Vector2 rectSize
    {
        get
        {
            var parentSize = transform.parent == null ? Vector2.Zero : UiLayout.UnscaledSize(transform.parent);
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }
}

/// <summary>The rectangle arithmetic shared by layout, hit testing and the renderer; deterministic and allocation-free.</summary>
internal static class UiLayout
{
    /// <summary>
    /// Goes up whenever something an interface rectangle or the focus pass reads changes outside the scene's shape
    /// (which <see cref="GameObject.interfaceVersion"/> counts): a rect transform's anchors, pivot, position or size,
    /// the scale of an object with a rect transform, a canvas's order or reference size, whether a graphic catches
    /// the pointer, whether a control can be used or reached by keys. With the shape and the screen size it tells a
    /// pass whether what it found last frame still holds.
    /// </summary>
    internal static int version;
    internal static void Changed() => version++;

    /// <summary>
    /// Goes up whenever any graphic's look changes (see <see cref="Graphic.lookVersion"/>): while it, the shape and
    /// <see cref="version"/> stay, every graphic draws as it did last frame.
    /// </summary>
    internal static int looks;

    /// <summary>
    /// While not zero, rectangles worked out are kept on their transforms under this stamp and reused: for a stretch
    /// of code that changes no layout (the focus pass reads every element's rectangle, and each one needs all of its
    /// parents'), so each rectangle is worked out once instead of once per element beneath it.
    /// </summary>
    static int memoStamp, lastStamp;


    /// <summary>Starts reusing rectangles (see <see cref="memoStamp"/>); <see cref="EndReuse"/> stops.</summary>
    internal static void BeginReuse() => memoStamp = ++lastStamp == 0 ? ++lastStamp : lastStamp;
    internal static void EndReuse() => memoStamp = 0;

    /// <summary>
    /// The rectangle of <paramref name="t"/> in canvas reference pixels, and the scale it is drawn at relative to
    /// reference pixels (the product of local scales from the canvas down). Null canvas when not under a canvas.
    /// </summary>
    internal static Rect CanvasRect(Transform t, out Vector2 scale, out Canvas canvas)
    {
        int stamp = memoStamp;
        if (stamp != 0 && t.uiRectStamp == stamp)
        {
            scale = t.uiRectScale;
            canvas = t.uiRectCanvas;
            return t.uiRect;
        }
        var r = ComputeCanvasRect(t, out scale, out canvas);
        if (stamp != 0)
        {
            t.uiRectStamp = stamp;
            t.uiRect = r;
            t.uiRectScale = scale;
            t.uiRectCanvas = canvas;
        }
        return r;
    }

    static Rect ComputeCanvasRect(Transform t, out Vector2 scale, out Canvas canvas)
    {
        var c = t.gameObject.canvasComponent;
        if (c != null && !c.isNested)
        {
            canvas = c;
            scale = Vector2.One;
            var s = c.size;
            return new Rect(0, 0, s.X, s.Y);
        }
        if (t.parent == null)
        {
            canvas = null;
            scale = Vector2.One;
            return new Rect(0, 0, Screen.width, Screen.height);
        }
        var parentRect = CanvasRect(t.parent, out var parentScale, out canvas);
        var rt = t.gameObject.rectTransformComponent;
        if (rt == null) { scale = parentScale; return parentRect; }

        // Work in the parent's unscaled frame, then map back through the parent's scale.
        var parentSize = new Vector2(parentScale.X == 0 ? 0 : parentRect.width / parentScale.X, parentScale.Y == 0 ? 0 : parentRect.height / parentScale.Y);
        var aMin = parentSize * rt.anchorMin;
        var aMax = parentSize * rt.anchorMax;
        var size = aMax - aMin + rt.sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        var own = t.localScale;
        var minLocal = pivotPoint - size * rt.pivot * own;
        scale = parentScale * own;
        var min = parentRect.min + minLocal * parentScale;
        var scaledSize = size * scale;
        // A negative scale mirrors; keep the rectangle's width positive for hit tests.
        if (scaledSize.X < 0) { min.X += scaledSize.X; scaledSize.X = -scaledSize.X; }
        if (scaledSize.Y < 0) { min.Y += scaledSize.Y; scaledSize.Y = -scaledSize.Y; }
        return new Rect(min.X, min.Y, scaledSize.X, scaledSize.Y);
    }

    internal static Vector2 UnscaledSize(Transform t)
    {
        var r = CanvasRect(t, out var s, out _);
        return new Vector2(s.X == 0 ? 0 : r.width / s.X, s.Y == 0 ? 0 : r.height / s.Y);
    }

    internal static Rect ScreenRect(Transform t)
    {
        var r = CanvasRect(t, out _, out var canvas);
        if (canvas == null) return r;
        float k = canvas.scaleFactor;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>Screen pixels per reference pixel for this element, its own and its parents' scale included.</summary>
    internal static float ScreenScale(Transform t)
    {
        CanvasRect(t, out var s, out var canvas);
        return (canvas?.scaleFactor ?? 1f) * MathF.Abs(s.Y);
    }
}
