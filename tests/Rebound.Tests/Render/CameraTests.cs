/*
 * Checks the camera's conversions between screen, viewport and world points, the size of its
 * default view, and which camera Camera.main returns. Every test first makes a UiFixture, whose
 * size is the screen the conversions work with, and then places a camera with MakeCamera.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.Tests.Ui;

namespace Rebound.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// The tag matters to Camera.main, which prefers a camera that carries it.
    /// </summary>
    static Camera MakeCamera(Vector2 at, float size = Camera.DefaultOrthographicSize)
    {
        var o = new GameObject("Main Camera") { tag = "MainCamera" };
        o.transform.position = at;
        var c = o.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 5f)]
    [InlineData(1920, 1080, 12.5f, -3f, 5f)]
    [InlineData(800, 1000, -4f, 7f, 3f)]
    public void ScreenAndViewportPointsRoundTrip(int w, int h, float cx, float cy, float size)
    {
        using var f = new UiFixture(w, h);
        var cam = MakeCamera(new Vector2(cx, cy), size);
        // The orthographic size is half the view's height, so half the width follows from the
        // screen's shape: 5 on 1280 by 720 gives about 8.89.
        float halfW = size * w / h;

        Assert.Equal(new Vector2(cx, cy), cam.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)));
        // Screen points start at the bottom left corner, with y growing upwards.
        var bottomLeft = cam.ScreenToWorldPoint(Vector2.Zero);
        Assert.Equal(cx - halfW, bottomLeft.X, 4);
        Assert.Equal(cy - size, bottomLeft.Y, 4);
        var topRight = cam.ScreenToWorldPoint(new Vector2(w, h));
        Assert.Equal(cx + halfW, topRight.X, 4);
        Assert.Equal(cy + size, topRight.Y, 4);

        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(w * 0.3f, h * 0.9f), new Vector2(w, h * 0.5f) })
        {
            var back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen));
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
        }
        var world = new Vector2(cx + 1.25f, cy - 2f);
        var v = cam.WorldToViewportPoint(world);
        var again = cam.ViewportToWorldPoint(v);
        Assert.Equal(world.X, again.X, 4);
        Assert.Equal(world.Y, again.Y, 4);
    }

    [Fact]
    public void DefaultViewShowsAboutEighteenByTenTiles()
    {
        using var f = new UiFixture(1920, 1080);
        var cam = MakeCamera(Vector2.Zero);
        var (min, max) = cam.ViewBounds;
        // The default height of 10 times 1920 / 1080 is 17.78.
        Assert.Equal(17.78f, max.X - min.X, 2);
        Assert.Equal(10f, max.Y - min.Y, 4);
    }

    [Fact]
    public void MainPrefersTheTaggedCameraAndForgetsDisabledOnes()
    {
        using var f = new UiFixture();
        // Made before the tagged camera, so being first is not enough to become main.
        var other = new GameObject("Minimap").AddComponent<Camera>();
        var main = MakeCamera(Vector2.Zero);
        Assert.Same(main, Camera.main);
        main.gameObject.SetActive(false);
        Assert.Same(other, Camera.main);
        // Switching off the component alone also counts, even though its object stays active.
        other.enabled = false;
        Assert.Null(Camera.main);
    }
}
