using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>Fingers on a touch screen, each with its own id, as the window reports them.</summary>
sealed class Fingers : IInputSource
{
    public readonly List<Touch> touches = new();
    public void Poll(InputState state)
    {
        foreach (var t in touches) state.touches.Add(t);
        // The first finger is mirrored as the primary pointer, as the window does.
        foreach (var t in touches)
            if (t.phase != TouchPhase.Ended) { state.pointerDown = true; state.pointerPosition = t.position; state.pointerFromTouch = true; break; }
        // Began lasts one frame, Ended is reported once.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Ended) touches.RemoveAt(i);
            else if (t.phase == TouchPhase.Began) { t.phase = TouchPhase.Stationary; touches[i] = t; }
        }
    }
    public void Down(int id, Vector2 at) => touches.Add(new Touch { fingerId = id, position = at, phase = TouchPhase.Began });
    public void Up(int id)
    {
        int i = touches.FindIndex(t => t.fingerId == id);
        var t = touches[i]; t.phase = TouchPhase.Ended; touches[i] = t;
    }
}

public class MultiTouchTests
{
    static Vector2 CentreOf(string path) => GameObject.Find(path).GetComponent<RectTransform>().GetScreenRect().center;

    [Fact]
    public void Two_fingers_hold_two_buttons_and_each_lets_go_of_its_own()
    {
        using var f = new LevelFixture();
        var fingers = new Fingers();
        Input.source = fingers;
        fingers.Down(1, CentreOf("Canvas/RightButton"));
        f.Step(2);
        fingers.Down(2, CentreOf("Canvas/UpButton"));
        f.Step(2);
        Assert.True(f.Ball.movingRight);
        Assert.True(f.Ball.movingUp);
        fingers.Up(1);            // the first finger lifts while the second still holds Up
        f.Step(2);
        Assert.False(f.Ball.movingRight);
        Assert.True(f.Ball.movingUp);
        fingers.Up(2);
        f.Step(2);
        Assert.False(f.Ball.movingUp);
    }

    [Fact]
    public void A_finger_that_vanishes_without_an_end_releases_its_button()
    {
        using var f = new LevelFixture();
        var fingers = new Fingers();
        Input.source = fingers;
        fingers.Down(7, CentreOf("Canvas/LeftButton"));
        f.Step(2);
        Assert.True(f.Ball.movingLeft);
        fingers.touches.Clear();  // the device lost the touch
        f.Step(1);
        Assert.False(f.Ball.movingLeft);
    }
}
