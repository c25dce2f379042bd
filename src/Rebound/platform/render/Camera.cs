using System.Numerics;

namespace Rebound.Platform;

/// <summary>What a camera does to the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the view with <see cref="Camera.backgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Draws over whatever the cameras before it drew.</summary>
    Depth,
}

/// <summary>
/// A 2D camera at its object's position, looking into the screen. <see cref="orthographicSize"/> is half the view
/// height in world units; the width follows the screen's aspect, so at 16:9 the default of 5 shows about 18 × 10 tiles.
/// Screen points are in pixels with the origin at the bottom left; viewport points run 0..1 across the view.
/// <para>Cameras draw in <see cref="depth"/> order, each the renderers whose object layer is in its
/// <see cref="cullingMask"/>. A perspective camera (<see cref="orthographic"/> false) sees a mesh at its
/// <see cref="Mesh.z"/> distance through a <see cref="fieldOfView"/> vertical angle: backdrops placed on their own
/// layer behind the game use one.</para>
/// </summary>
public sealed class Camera : Component
{
    public const float DefaultOrthographicSize = 5f;
    public const float DefaultFieldOfViewDegrees = 60f;
    /// <summary>A culling mask with every layer in it.</summary>
    public const int EverythingMask = -1;

    public float orthographicSize = DefaultOrthographicSize;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Higher depth draws later; <see cref="main"/> is the first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public int depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Bit n set: objects on layer n are drawn by this camera.</summary>
    public int cullingMask = EverythingMask;
    public bool orthographic = true;
    /// <summary>Vertical view angle of a perspective camera, in degrees.</summary>
    public float fieldOfView = DefaultFieldOfViewDegrees;

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    public static Camera main
    {
        get
        {
            var world = RenderWorld.Current;
            if (world == null) return null;
            var cams = world.cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].gameObject.CompareTag("MainCamera")) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    public float aspect => Screen.height <= 0 ? 16f / 9f : (float)Screen.width / Screen.height;
    /// <summary>Half the view's width in world units.</summary>
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>World rectangle (min, max) the camera shows.</summary>
    public (Vector2 min, Vector2 max) ViewBounds
    {
        get
        {
            var c = transform.position;
            var half = new Vector2(HalfWidth, orthographicSize);
            return (c - half, c + half);
        }
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var c = transform.position;
        return new Vector2(c.X + (viewport.X - 0.5f) * 2f * HalfWidth, c.Y + (viewport.Y - 0.5f) * 2f * orthographicSize);
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var c = transform.position;
        return new Vector2((world.X - c.X) / (2f * HalfWidth) + 0.5f, (world.Y - c.Y) / (2f * orthographicSize) + 0.5f);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) =>
        ViewportToWorldPoint(new Vector2(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height)));

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * Screen.width, v.Y * Screen.height);
    }

    /// <summary>Screen pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    internal override void OnEngineEnable() => Engine.Current.GetSystem<RenderWorld>().cameras.Add(this);
    internal override void OnEngineDisable() => Engine.Current.FindSystem<RenderWorld>()?.cameras.Remove(this);
}
