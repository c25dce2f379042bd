/*
 * Tests the counters that tell the interface what to redraw or lay out again: a graphic's own
 * lookVersion, the static UiLayout.looks, and UiLayout.version for layout. The two theories take a
 * property name, build a graphic in a fresh UiFixture and pass a matching Change call to
 * MovesOnceOnly, which makes it twice. The remaining tests cover equal text, a button press,
 * rotation and canvas sorting. Counters are compared with a reading taken just before, not with
 * fixed numbers, because the static ones don't belong to a single test.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

/// <summary>
/// The window keeps what each graphic drew until the graphic says its look changed, so every change to what a
/// graphic draws with must say so, and setting what is already there (the touch buttons' alpha, every frame) must not.
/// </summary>
public class GraphicLookTests
{
    /// <summary>
    /// One shared instance, so making the "sprite" change again assigns the very same object. Its
    /// path differs from the sprite the image starts with, which makes the first assignment a real
    /// change.
    /// </summary>
    static readonly Sprite Other = new("ui/icon_ring.png");

    /// <summary>
    /// Each name must match a case in the Image overload of Change. A case added there is not
    /// tested until its name is listed here too.
    /// </summary>
    public static TheoryData<string> ImageChanges => new()
    {
        "color", "sprite", "fillMethod", "fillAmount", "fillOrigin", "fillClockwise", "preserveAspect",
        "sliceLeft", "sliceTop", "sliceRight", "sliceBottom", "sliceScale",
    };

    public static TheoryData<string> TextChanges => new()
    {
        "color", "text", "fontSize", "alignment", "bold", "outline", "outlineColor", "outlineWidth", "wrap",
    };

    /// <summary>
    /// A value here must differ from what the image holds at the start of the test, or the first
    /// call would move nothing. It must also be the same on both calls, so that the second sets
    /// what is already there.
    /// </summary>
    static void Change(Image i, string what)
    {
        switch (what)
        {
            case "color": i.color = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "sprite": i.sprite = Other; break;
            case "fillMethod": i.fillMethod = ImageFillMethod.Radial360; break;
            case "fillAmount": i.fillAmount = 0.25f; break;
            case "fillOrigin": i.fillOrigin = 1; break;
            case "fillClockwise": i.fillClockwise = false; break;
            case "preserveAspect": i.preserveAspect = true; break;
            case "sliceLeft": i.sliceLeft = 8; break;
            case "sliceTop": i.sliceTop = 8; break;
            case "sliceRight": i.sliceRight = 8; break;
            case "sliceBottom": i.sliceBottom = 8; break;
            case "sliceScale": i.sliceScale = 1f; break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// The same rule holds as for images: "120" works because the label starts with "0".
    /// </summary>
    static void Change(Text t, string what)
    {
        switch (what)
        {
            case "color": t.color = Color.red; break;
            case "text": t.text = "120"; break;
            case "fontSize": t.fontSize = 20f; break;
            case "alignment": t.alignment = TextAlignment.Right; break;
            case "bold": t.bold = true; break;
            case "outline": t.outline = true; break;
            case "outlineColor": t.outlineColor = Color.white; break;
            case "outlineWidth": t.outlineWidth = 4f; break;
            case "wrap": t.wrap = false; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(ImageChanges))]
    public void An_image_says_when_what_it_draws_with_changes_and_not_when_it_is_set_again(string what)
    {
        using var f = new UiFixture();
        var image = new GameObject("Icon", f.MakeCanvas().transform).AddComponent<Image>();
        // Starts with a sprite in place, so the "sprite" case replaces one picture with another.
        image.sprite = new Sprite("ui/icon_life.png");
        MovesOnceOnly(image, "image", what, () => Change(image, what));
    }

    [Theory]
    [MemberData(nameof(TextChanges))]
    public void A_label_says_when_what_it_draws_with_changes_and_not_when_it_is_set_again(string what)
    {
        using var f = new UiFixture();
        var label = new GameObject("Score", f.MakeCanvas().transform).AddComponent<Text>();
        label.text = "0";
        MovesOnceOnly(label, "label", what, () => Change(label, what));
    }

    /// <summary>The first <paramref name="change"/> moves the graphic's look and the interface's; making it again moves neither.</summary>
    static void MovesOnceOnly(Graphic graphic, string kind, string what, Action change)
    {
        // Both counters are read before the change, since the change must raise the graphic's own
        // and the shared one. The checks ask only for a higher number, so a setter may count more
        // than once.
        int own = graphic.lookVersion, all = UiLayout.looks;

        change();
        Assert.True(graphic.lookVersion > own, $"{what}: the {kind}'s look didn't move");
        Assert.True(UiLayout.looks > all, $"{what}: the interface's looks didn't move");

        // Fresh readings taken after the first change; the repeat must leave them exactly equal.
        own = graphic.lookVersion; all = UiLayout.looks;
        change();
        Assert.Equal(own, graphic.lookVersion);
        Assert.Equal(all, UiLayout.looks);
    }

    [Fact]
    public void A_label_given_an_equal_text_made_anew_keeps_its_look()
    {
        using var f = new UiFixture();
        var label = new GameObject("Score", f.MakeCanvas().transform).AddComponent<Text>();
        label.text = "150";
        int own = label.lookVersion;
        // Concat builds a new string object at run time, equal to the literal "150" but not the
        // same reference. A setter that compared references would move the look here and fail.
        label.text = string.Concat("15", "0");
        Assert.Equal(own, label.lookVersion);
    }

    [Fact]
    public void Pressing_a_button_changes_its_pictures_look_and_letting_go_changes_it_back()
    {
        using var f = new UiFixture();
        var button = f.MakeButton(f.MakeCanvas().transform, "Play", new Vector2(200, 200), new Vector2(100, 100));
        var image = button.GetComponent<Image>();
        var pointer = new ScriptedPointer { position = new Vector2(200, 200) };
        // The input source is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would go on reading this pointer.
        Input.source = pointer;
        try
        {
            // A frame with the pointer up over the button settles its resting tint before the
            // baseline is read.
            f.engine.Frame(0.02f);
            int before = image.lookVersion;
            var tintBefore = image.drawColor;

            // The pointer is polled during the frame, so its state has to be set before Frame
            // runs.
            pointer.down = true; f.engine.Frame(0.02f);
            Assert.True(button.isPressed);
            Assert.True(image.lookVersion > before);
            Assert.NotEqual(tintBefore, image.drawColor);

            int pressed = image.lookVersion;
            f.engine.Frame(0.02f); // held: nothing new to draw
            Assert.Equal(pressed, image.lookVersion);
            // Release brings back the old tint but still raises the version: it counts changes, so
            // it doesn't return to its earlier number.
            pointer.down = false; f.engine.Frame(0.02f);
            Assert.True(image.lookVersion > pressed);
            Assert.Equal(tintBefore, image.drawColor);
        }
        finally { Input.source = null; }
    }

    [Fact]
    public void Turning_an_interface_element_moves_the_layout_and_turning_a_level_object_does_not()
    {
        using var f = new UiFixture();
        var star = new GameObject("Star", f.MakeCanvas().transform);
        star.AddComponent<RectTransform>();
        star.AddComponent<Image>();
        var saw = new GameObject("Saw");

        // Read after both objects are built, so that their creation can't be mistaken for a turn.
        int layout = UiLayout.version;
        saw.transform.rotation = 45f;
        saw.transform.localRotation = 90f;
        Assert.Equal(layout, UiLayout.version);

        star.transform.localRotation = 30f;
        Assert.True(UiLayout.version > layout);
        // Read again so that rotation has to move the layout by itself, without help from the
        // localRotation step. The angle also goes from 30 to 60, a real change.
        layout = UiLayout.version;
        star.transform.rotation = 60f;
        Assert.True(UiLayout.version > layout);
    }

    [Fact]
    public void A_canvas_taking_its_own_turn_moves_the_layout()
    {
        using var f = new UiFixture();
        var outer = f.MakeCanvas();
        var inner = new GameObject("Screen", outer.transform).AddComponent<Canvas>();
        int layout = UiLayout.version;
        // The canvas is nested in another, and only the first assignment changes the flag; the
        // repeat must leave the version alone.
        inner.overrideSorting = true;
        Assert.True(UiLayout.version > layout);
        layout = UiLayout.version;
        inner.overrideSorting = true;
        Assert.Equal(layout, UiLayout.version);
    }
}
