using System.Numerics;
using Rebound.Platform;

namespace Rebound.Tests.Ui;

/// <summary>A fresh engine at a chosen screen size with helpers to build a canvas of controls.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly Engine engine;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Screen.width = screenWidth; Screen.height = screenHeight;
        engine = Engine.Create("UiTest");
    }

    public Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new GameObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image-backed button centred on a reference-pixel point.</summary>
    public Button MakeButton(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, size, centre).pivot = new Vector2(0.5f, 0.5f);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public void Dispose()
    {
        engine.Dispose();
        Screen.width = oldWidth; Screen.height = oldHeight;
    }
}

/// <summary>Counts what a button reported.</summary>
public sealed class ButtonLog
{
    public int pressed, released, clicked;
    public ButtonLog(Button b)
    {
        b.onPressed.AddListener(() => pressed++);
        b.onReleased.AddListener(() => released++);
        b.onClick.AddListener(() => clicked++);
    }
}

/// <summary>Feeds scripted pointer states to the engine, one per frame.</summary>
public sealed class ScriptedPointer : IInputSource
{
    public Vector2 position;
    public bool down;
    public void Poll(InputState state) { state.pointerPosition = position; state.pointerDown = down; }
}
