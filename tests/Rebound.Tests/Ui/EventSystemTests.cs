/*
 * Checks which control a pointer press lands on and which callbacks follow from it. Most tests lay
 * out overlapping buttons with a UiFixture, call EventSystem.PressAt and then ReleaseAt at a
 * screen point, and read the counts a ButtonLog has gathered. The topmost control is found by
 * canvas sorting order first and by creation order among equals, and a click needs the press and
 * the release to land on the same control. One test drives the same path from Input.source through
 * engine frames, and the last compares the drawing order with the hit order.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

public class EventSystemTests
{
    [Fact]
    public void LaterSiblingOnTopTakesTheClick()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var below = f.MakeButton(canvas.transform, "Below", new Vector2(100, 100), new Vector2(100, 100));
        var above = f.MakeButton(canvas.transform, "Above", new Vector2(120, 100), new Vector2(100, 100));
        var logBelow = new ButtonLog(below); var logAbove = new ButtonLog(above);

        // Positions are button centres, so Below spans x 50 to 150 and Above 70 to 170: x 110 lies
        // in both, x 60 in Below alone.
        EventSystem.PressAt(new Vector2(110, 100));
        EventSystem.ReleaseAt(new Vector2(110, 100));
        Assert.Equal((1, 1, 1), (logAbove.pressed, logAbove.released, logAbove.clicked));
        Assert.Equal((0, 0, 0), (logBelow.pressed, logBelow.released, logBelow.clicked));

        // Outside the overlap the lower one is hit.
        EventSystem.PressAt(new Vector2(60, 100));
        EventSystem.ReleaseAt(new Vector2(60, 100));
        Assert.Equal(1, logBelow.clicked);
        Assert.Equal(1, logAbove.clicked);
    }

    /// <summary>
    /// Both buttons fill the same rectangle, so the canvases' order alone decides. With orders 5
    /// and 0 the first canvas wins although the second was made later.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(3, 3, "Second")] // same order: the later canvas draws on top
    public void HigherCanvasSortingOrderIsOnTop(int firstOrder, int secondOrder, string expected)
    {
        using var f = new UiFixture();
        var first = f.MakeCanvas("First", firstOrder);
        var second = f.MakeCanvas("Second", secondOrder);
        // Stays null if neither listener runs, so a press that hits nothing fails for either
        // expected name.
        string clicked = null;
        f.MakeButton(first.transform, "A", new Vector2(200, 200), new Vector2(80, 80)).onClick.AddListener(() => clicked = "First");
        f.MakeButton(second.transform, "B", new Vector2(200, 200), new Vector2(80, 80)).onClick.AddListener(() => clicked = "Second");

        EventSystem.PressAt(new Vector2(200, 200));
        EventSystem.ReleaseAt(new Vector2(200, 200));
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void NonInteractableButtonGetsNothingAndBlocksWhatIsBeneath()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var beneath = f.MakeButton(canvas.transform, "Beneath", new Vector2(300, 300), new Vector2(200, 200));
        // Made after Beneath and lying wholly inside it, so Locked is the topmost control at (300,
        // 300).
        var locked = f.MakeButton(canvas.transform, "Locked", new Vector2(300, 300), new Vector2(100, 100));
        locked.interactable = false;
        var logLocked = new ButtonLog(locked); var logBeneath = new ButtonLog(beneath);

        EventSystem.PressAt(new Vector2(300, 300));
        // Checked before the release, because afterwards the button would read as not pressed in
        // any case.
        Assert.False(locked.isPressed);
        EventSystem.ReleaseAt(new Vector2(300, 300));

        Assert.Equal((0, 0, 0), (logLocked.pressed, logLocked.released, logLocked.clicked));
        // The hit test stops at the locked button: the press is swallowed, not handed down to the
        // control under it.
        Assert.Equal((0, 0, 0), (logBeneath.pressed, logBeneath.released, logBeneath.clicked));
        Assert.Equal(Button.DefaultDisabledTint, locked.GetComponent<Image>().stateTint);

        // The log still stands at zero, so a total of 1 means this press alone was counted.
        locked.interactable = true;
        EventSystem.PressAt(new Vector2(300, 300));
        EventSystem.ReleaseAt(new Vector2(300, 300));
        Assert.Equal(1, logLocked.clicked);
    }

    [Fact]
    public void ReleaseAwayFromThePressedControlCancelsTheClick()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var a = f.MakeButton(canvas.transform, "A", new Vector2(100, 100), new Vector2(80, 80));
        var b = f.MakeButton(canvas.transform, "B", new Vector2(400, 100), new Vector2(80, 80));
        var logA = new ButtonLog(a); var logB = new ButtonLog(b);

        EventSystem.PressAt(new Vector2(100, 100));
        Assert.True(a.isPressed);
        // The release is sent to A, which took the press, and not to B under the pointer. A
        // therefore counts a release without a click, and B counts nothing.
        EventSystem.ReleaseAt(new Vector2(400, 100)); // over another button

        Assert.Equal((1, 1, 0), (logA.pressed, logA.released, logA.clicked));
        Assert.Equal((0, 0, 0), (logB.pressed, logB.released, logB.clicked));
        Assert.False(a.isPressed);

        EventSystem.PressAt(new Vector2(100, 100));
        EventSystem.ReleaseAt(new Vector2(700, 500)); // over nothing
        // Counts run on from the first attempt: a second press and release, still no click. The
        // cancelled press did not stop the next one from starting.
        Assert.Equal((2, 2, 0), (logA.pressed, logA.released, logA.clicked));
    }

    /// <summary>
    /// Keeps the order of the callbacks, which counts cannot show. It is a plain component with no
    /// Button beside it, so it receives the events through the pointer interfaces alone.
    /// </summary>
    sealed class HoldHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add("down");
        public void OnPointerUp(PointerEventData e) => seen.Add("up");
        public void OnPointerClick(PointerEventData e) => seen.Add("click");
    }

    [Fact]
    public void PointerFromTheInputSourceReachesHandlersThroughTheFrameLoop()
    {
        // At 1920 by 1080 the scale factor is 1.5, so layout units and pointer pixels differ. The
        // control spans 50 to 150 in layout units, which is 75 to 225 in pixels, with its centre
        // at pixel 150.
        using var f = new UiFixture(1920, 1080);
        var canvas = f.MakeCanvas();
        var o = new GameObject("Left", canvas.transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100)).pivot = new Vector2(0.5f, 0.5f);
        o.AddComponent<Image>();
        var handler = o.AddComponent<HoldHandler>();
        // A label over the control does not catch the pointer; the press still lands on the control.
        var label = new GameObject("Label", o.transform);
        // Stretched over its parent, the label covers the whole control and is drawn above it, so
        // the pointer has to pass through it.
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().text = "<";

        var pointer = new ScriptedPointer { position = new Vector2(150, 150) }; // reference (100, 100) at scale 1.5
        Input.source = pointer;
        // Input.source is static, so it is cleared even when an assertion fails; otherwise later
        // tests would go on reading this pointer.
        try
        {
            // A frame with the button still up comes first, so that the next frame sees it go
            // down.
            f.engine.Frame(0.02f);
            pointer.down = true; f.engine.Frame(0.02f);
            Assert.Equal(new[] { "down" }, handler.seen);
            Assert.Same(o, EventSystem.pressedObject);
            f.engine.Frame(0.02f); // held: no repeat
            pointer.down = false; f.engine.Frame(0.02f);
            Assert.Equal(new[] { "down", "up", "click" }, handler.seen);
        }
        finally { Input.source = null; }
    }

    [Fact]
    public void HiddenControlsAreNotHit()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var top = f.MakeButton(canvas.transform, "Top", new Vector2(100, 100), new Vector2(80, 80));
        var under = f.MakeButton(canvas.transform, "Under", new Vector2(100, 100), new Vector2(80, 80));
        // Under is the later sibling and would be on top here despite its name. Hiding it lets the
        // press through to Top.
        under.gameObject.SetActive(false);
        var log = new ButtonLog(top);
        EventSystem.PressAt(new Vector2(100, 100));
        EventSystem.ReleaseAt(new Vector2(100, 100));
        Assert.Equal(1, log.clicked);
    }
}

public class CanvasOrderTests
{
    [Fact]
    public void A_nested_canvas_with_its_own_order_draws_and_is_hit_above_a_later_canvas()
    {
        using var f = new UiFixture();
        var low = f.MakeCanvas("Low", sortingOrder: 10);
        var high = f.MakeCanvas("High", sortingOrder: 50);
        var screen = new GameObject("Screen", low.transform);
        screen.AddComponent<RectTransform>().Stretch();
        var layer = screen.AddComponent<Canvas>();
        // Sorted by its own order of 100, the nested canvas comes above High at 50, although the
        // canvas it sits in has order 10.
        layer.overrideSorting = true;
        layer.sortingOrder = 100;
        // The three buttons share one spot and are made in the reverse of the expected drawing
        // order, so creation order cannot produce the result.
        var inScreen = f.MakeButton(screen.transform, "InScreen", new Vector2(640, 360), new Vector2(200, 100));
        var onHigh = f.MakeButton(high.transform, "OnHigh", new Vector2(640, 360), new Vector2(200, 100));
        var underLow = f.MakeButton(low.transform, "UnderLow", new Vector2(640, 360), new Vector2(200, 100));
        var clicks = new ButtonLog(inScreen);
        f.engine.Frame(0.02f);

        var drawn = new List<Graphic>();
        // Serves as the name filter and as the expected order, lowest first; the last name is the
        // one that must take the click.
        var ours = new[] { "UnderLow", "OnHigh", "InScreen" };
        string[] Order() { EventSystem.CollectGraphics(drawn); return drawn.Select(g => g.gameObject.name).Where(ours.Contains).ToArray(); }
        Assert.Equal(ours, Order());
        EventSystem.PressAt(new Vector2(640, 360));
        EventSystem.ReleaseAt(new Vector2(640, 360));
        Assert.Equal(1, clicks.clicked);

        screen.SetActive(false);                          // hidden with its panel
        // Hiding the object that carries the nested canvas removes its button from the list, and
        // the other two keep their order.
        Assert.Equal(new[] { "UnderLow", "OnHigh" }, Order());
    }
}
