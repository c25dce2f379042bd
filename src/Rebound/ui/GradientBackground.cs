using System.Numerics;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// A two-colour sky behind everything a camera draws. When created it sets up a second camera, "Gradient Cam",
/// that draws first and sees only <see cref="gradientLayer"/>, and a "Gradient Plane" on that layer: a four-corner
/// mesh whose vertex colours run from <see cref="topColor"/> at the top of the screen to <see cref="bottomColor"/>
/// at the bottom. Its own camera stops clearing the picture and stops seeing the gradient layer, so the game is
/// drawn over the sky wherever the camera goes.
/// </summary>
public sealed class GradientBackground : Component
{
    public const int DefaultGradientLayer = 7;
    /// <summary>The plane lies one unit in front of the gradient camera; tan 30° is half the height a 60° view shows there.</summary>
    const float PlaneDistance = 1f, PlaneHalfHeight = 0.577f;
    /// <summary>Wide enough for any window shape.</summary>
    const float PlaneHalfWidth = 100f;
    /// <summary>The plane's material: interpolated vertex colours, no lighting, no texture. The mesh renderer draws exactly this.</summary>
    public const string VertexColorShader = "Shader \"Vertex Color Only\"{Subshader{BindChannels{Bind \"vertex\", vertex Bind \"color\", color}Pass{}}}";

    public Color topColor = new(0f, 0f, 1f, 1f);
    public Color bottomColor = new(1f, 1f, 1f, 1f);
    public int gradientLayer = DefaultGradientLayer;

    Mesh mesh;

    /// <summary>The camera that draws the sky (null until built, or when this sits on no camera).</summary>
    public Camera GradientCamera { get; private set; }
    public GameObject GradientPlane { get; private set; }

    /// <summary>
    /// Gives a scene's camera a gradient sky in one call; works while a scene is being built and afterwards.
    /// </summary>
    public static GradientBackground AddTo(Camera camera, Color top, Color bottom)
    {
        var g = camera.gameObject.AddComponent<GradientBackground>();
        g.SetColors(top, bottom);
        return g;
    }

    public override void Awake()
    {
        gradientLayer = Math.Clamp(gradientLayer, 0, 31);
        var own = GetComponent<Camera>();
        if (own == null)
        {
            Debug.LogError("Must attach GradientBackground script to the camera");
            return;
        }
        own.clearFlags = CameraClearFlags.Depth;
        own.cullingMask &= ~(1 << gradientLayer);

        var camObject = new GameObject("Gradient Cam");
        var cam = camObject.AddComponent<Camera>();
        cam.depth = own.depth - 1;
        cam.cullingMask = 1 << gradientLayer;
        cam.orthographic = false;
        cam.fieldOfView = Camera.DefaultFieldOfViewDegrees;
        cam.backgroundColor = own.backgroundColor;   // shows only if the plane could not be drawn
        GradientCamera = cam;

        mesh = new Mesh
        {
            name = "Gradient",
            vertices = new[]
            {
                new Vector2(-PlaneHalfWidth, PlaneHalfHeight), new Vector2(PlaneHalfWidth, PlaneHalfHeight),
                new Vector2(-PlaneHalfWidth, -PlaneHalfHeight), new Vector2(PlaneHalfWidth, -PlaneHalfHeight),
            },
            colors = new[] { topColor, topColor, bottomColor, bottomColor },
            triangles = new[] { 0, 1, 2, 1, 3, 2 },
            z = PlaneDistance,
        };
        mesh.Validate();

        GradientPlane = new GameObject("Gradient Plane") { layer = gradientLayer };
        GradientPlane.AddComponent<MeshRenderer>().mesh = mesh;
    }

    /// <summary>New edge colours; a sky already built is recoloured at once.</summary>
    public void SetColors(Color top, Color bottom)
    {
        topColor = top;
        bottomColor = bottom;
        if (mesh == null) return;
        mesh.colors = new[] { top, top, bottom, bottom };
        mesh.MarkChanged();
    }
}
