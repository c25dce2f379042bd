using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(720, 1280, 1f)]     // narrow: the width shrinks as much as the height grows
    [InlineData(960, 720, 0.8660254f)]
    public void ScaleFactorBlendsWidthAndHeight(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.MakeCanvas();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(w, canvas.size.X * canvas.scaleFactor, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    public void AnchoredElementsFollowTheirCorners(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.MakeCanvas();
        float k = canvas.scaleFactor;

        // A pause button pinned 20 px in from the top-right corner.
        var pause = new GameObject("Pause", canvas.transform).AddComponent<RectTransform>();
        pause.anchorMin = pause.anchorMax = pause.pivot = Vector2.One;
        pause.sizeDelta = new Vector2(80, 60);
        pause.anchoredPosition = new Vector2(-20, -20);
        var r = pause.GetScreenRect();
        Assert.Equal(w - 20 * k, r.xMax, 2);
        Assert.Equal(h - 20 * k, r.yMax, 2);
        Assert.Equal(80 * k, r.width, 2);

        // A full-width bar 100 px tall along the bottom, with a centred child at half scale.
        var bar = new GameObject("Bar", canvas.transform).AddComponent<RectTransform>();
        bar.anchorMin = Vector2.Zero; bar.anchorMax = new Vector2(1, 0); bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(0, 100);
        bar.transform.localScale = new Vector2(0.5f, 0.5f);
        var br = bar.GetScreenRect();
        Assert.Equal(w / 4f, br.xMin, 2);
        Assert.Equal(w / 2f, br.width, 2);
        Assert.Equal(50 * k, br.height, 2);
        var child = new GameObject("Star", bar.transform).AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        var cr = child.GetScreenRect();
        Assert.Equal(br.center.X, cr.center.X, 2);
        Assert.Equal(20 * k, cr.width, 2);
    }

    [Fact]
    public void LayoutFollowsRectTransformsAndCanvasesAddedAndRemovedAndTheScreenResized()
    {
        using var f = new UiFixture(1280, 720);
        var canvas = f.MakeCanvas();
        var panel = new GameObject("Panel", canvas.transform);
        var rt = panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        Assert.Equal(200f, rt.GetScreenRect().width, 2);

        // Without its rect transform the panel takes its parent's rectangle: the whole canvas.
        Component.Destroy(rt);
        f.engine.Frame(0.02f);
        Assert.Equal(1280f, UiLayout.ScreenRect(panel.transform).width, 2);

        // A second rect transform added later is the one layout uses.
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        Assert.Equal(300f, UiLayout.ScreenRect(panel.transform).width, 2);

        // The scale factor follows a resized screen.
        Screen.width = 1920; Screen.height = 1080;
        Assert.Equal(1.5f, canvas.scaleFactor, 4);
        Assert.Equal(450f, UiLayout.ScreenRect(panel.transform).width, 2);

        // A canvas destroyed is no longer the root its children are laid out in.
        var inner = new GameObject("Inner", panel.transform).AddComponent<Canvas>();
        Assert.True(inner.isNested);
        Component.Destroy(canvas);
        f.engine.Frame(0.02f);
        Assert.False(inner.isNested);
    }

    [Fact]
    public void ToastsAreKeptForHeadlessRuns()
    {
        using var f = new UiFixture();
        Toast.Show("Internet not available");
        Assert.Equal("Internet not available", Toast.CurrentText);
        f.engine.Frame(1.0f);
        Toast.Show("Video not available!", 1f);
        f.engine.Frame(1.5f);
        Assert.Null(Toast.CurrentText);
        Assert.Equal(new[] { "Internet not available", "Video not available!" }, Toast.recent);
    }
}
