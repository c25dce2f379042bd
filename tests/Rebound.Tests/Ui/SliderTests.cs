/*
 * Tests how a slider turns an assigned number or a pointer position into its value, and how that
 * value reaches listeners and the fill. Values are set directly in the first two tests, while the
 * others drive the static EventSystem with screen positions. Limits and whole-number mode are set
 * before any value or press, because the expected results depend on them.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

public class SliderTests
{
    /// <summary>
    /// The 4.4 and 4.5 rows fix the rounding point: a half goes up to 5, where rounding to even
    /// would give 4. NaN must come out as the minimum.
    /// </summary>
    [Theory]
    [InlineData(1, 10, true, 4.4f, 4f)]
    [InlineData(1, 10, true, 4.5f, 5f)]
    [InlineData(1, 10, true, 99f, 10f)]
    [InlineData(1, 10, true, -3f, 1f)]
    [InlineData(0, 1, false, 0.37f, 0.37f)]
    [InlineData(0, 1, false, float.NaN, 0f)]
    public void ValueIsClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = new GameObject("Speed").AddComponent<Slider>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void ChangesAreReportedOnceAndOnlyWhenTheValueMoves()
    {
        using var f = new UiFixture();
        var s = new GameObject("Speed").AddComponent<Slider>();
        s.minValue = 1; s.maxValue = 5; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // 3.2 becomes 3 and is reported; 2.9 also rounds to 3, so nothing moved; 4 is reported.
        // The silent 5 that follows changes the value but must not reach the list.
        s.value = 3.2f; s.value = 2.9f; s.value = 4f;
        s.SetValueWithoutNotify(5f);
        Assert.Equal(new[] { 3f, 4f }, seen);
        Assert.Equal(5f, s.value);
    }

    [Fact]
    public void PressAndDragSetTheValueFromThePointer()
    {
        using var f = new UiFixture(1920, 1080); // scale 1.5
        var canvas = f.MakeCanvas();
        var o = new GameObject("Slider", canvas.transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 40), new Vector2(300, 100)).pivot = new Vector2(0.5f, 0.5f); // x 100..500 reference
        o.AddComponent<Image>();
        var fill = new GameObject("Fill", o.transform).AddComponent<RectTransform>();
        fill.anchorMin = Vector2.Zero; fill.anchorMax = Vector2.One; fill.sizeDelta = Vector2.Zero;
        var s = o.AddComponent<Slider>();
        s.minValue = 0; s.maxValue = 8; s.wholeNumbers = true; s.fillRect = fill;

        // At scale 1.5 the track's 100..500 covers screen x 150..750, so a quarter along is x 300,
        // and 0.25 of 8 gives 2.
        EventSystem.PressAt(new Vector2(150 + 600 * 0.25f, 150)); // a quarter along
        Assert.Equal(2f, s.value);
        // 0.8 of 8 is 6.4, which rounds to 6. The fill then ends at 6/8 = 0.75, following the
        // rounded value and not the pointer.
        EventSystem.DragTo(new Vector2(150 + 600 * 0.8f, 150));
        Assert.Equal(6f, s.value);
        Assert.Equal(0.75f, fill.anchorMax.X, 4);
        EventSystem.DragTo(new Vector2(2000, 150)); // past the end
        EventSystem.ReleaseAt(new Vector2(2000, 150));
        Assert.Equal(8f, s.value);
    }
}

public class RightToLeftSliderTests
{
    [Fact]
    public void A_right_to_left_slider_starts_at_its_right_end_and_fills_leftwards()
    {
        using var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var o = new GameObject("Speed", canvas.transform);
        // With the pivot at its corner, the track covers x 300..700 and y 100..140.
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 40), new Vector2(300, 100)).pivot = Vector2.Zero;
        o.AddComponent<Image>();
        var fill = new GameObject("Fill", o.transform).AddComponent<RectTransform>();
        var s = o.AddComponent<Slider>();
        s.minValue = 0; s.maxValue = 4; s.wholeNumbers = true;
        s.fillRect = fill;
        s.rightToLeft = true;
        f.engine.Frame(0.02f);
        // 10 of 400 pixels from the right is 0.025 of the range, or 0.1 of 4, which rounds to 0.
        EventSystem.PressAt(new Vector2(690, 120));     // near the right end: the low end
        EventSystem.ReleaseAt(new Vector2(690, 120));
        Assert.Equal(0f, s.value);
        EventSystem.PressAt(new Vector2(310, 120));     // near the left end: the high end
        EventSystem.ReleaseAt(new Vector2(310, 120));
        Assert.Equal(4f, s.value);
        // One of four steps fills a quarter from the right, so the left anchor moves to 0.75 while
        // the right one stays at 1.
        s.value = 1;
        Assert.Equal(0.75f, fill.anchorMin.X, 3);
        Assert.Equal(1f, fill.anchorMax.X, 3);
    }
}
