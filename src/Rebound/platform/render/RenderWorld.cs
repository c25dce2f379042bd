namespace Rebound.Platform;

/// <summary>
/// What the host has to draw: the enabled renderers, lights, cameras and canvases of one engine, kept as
/// components join and leave so the renderer never scans the whole scene. Lists keep enable order.
/// </summary>
internal sealed class RenderWorld : EngineSystem
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light2D> lights = new();
    internal readonly List<GlobalLight2D> globalLights = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> canvases = new();

    protected override void OnAttach(Engine owner) { }

    internal override void ReserveForScene()
    {
        int renderersInScene = 0, lightsInScene = 0, globalLightsInScene = 0, camerasInScene = 0, canvasesInScene = 0;
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Renderer: renderersInScene++; break;
                case Light2D: lightsInScene++; break;
                case GlobalLight2D: globalLightsInScene++; break;
                case Camera: camerasInScene++; break;
                case Canvas: canvasesInScene++; break;
            }
        }
        renderers.EnsureCapacity(renderersInScene);
        lights.EnsureCapacity(lightsInScene);
        globalLights.EnsureCapacity(globalLightsInScene);
        cameras.EnsureCapacity(camerasInScene);
        canvases.EnsureCapacity(canvasesInScene);
    }

    /// <summary>
    /// Goes up whenever a renderer joins or leaves the registry, changes its sorting order or its object's layer:
    /// while it stands still, the host may keep its sorted lists of what each camera sees from one frame to the next.
    /// </summary>
    internal static int orderVersion;

    internal static void OrderChanged() => orderVersion++;

    static Engine currentEngine;
    static RenderWorld current;

    /// <summary>The current engine's registry, kept from one call to the next (the host asks several times a frame).</summary>
    internal static RenderWorld Current
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            var e = Engine.Current;
            if (e != currentEngine) { current = e.GetSystem<RenderWorld>(); currentEngine = e; }
            return current;
        }
    }
}

/// <summary>Read-only views of the render registry for the host's renderer.</summary>
public static class RenderQueries
{
    static readonly List<Renderer> none = new();

    public static IReadOnlyList<Renderer> Renderers => RenderWorld.Current?.renderers ?? none;
    /// <summary>Changes whenever <see cref="Renderers"/> or the drawing order or layer of one of them does (any engine's).</summary>
    public static int RenderersVersion => RenderWorld.orderVersion;
    public static IReadOnlyList<Light2D> Lights => (IReadOnlyList<Light2D>)RenderWorld.Current?.lights ?? Array.Empty<Light2D>();
    public static IReadOnlyList<Camera> Cameras => (IReadOnlyList<Camera>)RenderWorld.Current?.cameras ?? Array.Empty<Camera>();
    public static IReadOnlyList<Canvas> Canvases => (IReadOnlyList<Canvas>)RenderWorld.Current?.canvases ?? Array.Empty<Canvas>();
}
