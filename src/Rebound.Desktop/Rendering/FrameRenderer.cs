using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using P = Rebound.Platform;

namespace Rebound.Desktop.Rendering;

/// <summary>
/// Draws one frame: the world through every enabled camera in depth order (each clears or draws over the one
/// before, and sees only the layers in its culling mask) into a picture the size of the game view, the light map
/// of the main camera's view over it when the scene is dark, the interface on top; then the picture goes into the letterboxed view of the
/// window (black bars around). Keeping the frame in its own picture makes screenshots exactly what was shown.
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly FrameBatch batch;
    readonly TextureStore textures;
    readonly TextCache texts;
    readonly WorldRenderer world;
    readonly LightMap lights;
    readonly UiRenderer ui;
    readonly DarkPassWarmUp darkWarmUp;
    RenderTarget2D frame, level;
    /// <summary>The frame's sprite batch, with its counts of the last frame.</summary>
    public FrameBatch Batch => batch;
    readonly List<P.Camera> cameras = new();
    static readonly Comparison<P.Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);

    /// <param name="decodePicturesAhead">whether every content picture is decoded on a worker from start-up (else each when first drawn)</param>
    public FrameRenderer(GraphicsDevice device, bool decodePicturesAhead = true)
    {
        this.device = device;
        batch = new FrameBatch(device);
        textures = new TextureStore(device);
        texts = new TextCache(device, textures.Atlas, P.ContentPaths.Get("fonts"));
        world = new WorldRenderer(device, batch, textures);
        lights = new LightMap(device, batch, textures);
        ui = new UiRenderer(device, batch, textures, texts);
        darkWarmUp = new DarkPassWarmUp(device, batch, WorldRenderer.Brighten);
        textures.PrepareGradients();
        if (decodePicturesAhead) textures.StartDecodingAhead();
    }

    /// <summary>Main-thread time a frame may spend putting pictures decoded ahead on the GPU (at least one a frame).</summary>
    const double UploadBudgetMsPerFrame = 1;
    bool preloading = true;
    /// <summary>Whether the last frame was drawn straight into the window (the view filled it), not into <see cref="frame"/>.</summary>
    bool drewDirect;

    /// <summary>Bytes the last frame's drawing allocated on this thread (0 in steady play).</summary>
    public long LastFrameBytes { get; private set; }

    public void Draw(Rectangle view)
    {
        // Pictures decoded ahead go to the GPU a few at a time, so no level waits for its textures: before the frame's
        // drawing, since a texture made after it makes the driver finish that drawing first, inside the frame.
        if (preloading) preloading = textures.UploadDecodedAhead(UploadBudgetMsPerFrame);
        if (roomToFreeDraws > 0) { roomToFreeDraws--; DeviceStates.MakeRoomToFree(device); }
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int w = Math.Max(1, view.Width), h = Math.Max(1, view.Height);
        var pp = device.PresentationParameters;
        // When the view fills the window the frame is drawn straight into it: copying a picture of the whole
        // frame into the window would cost a full-screen pass for nothing. Letterboxed, it goes through its own.
        bool direct = view.X == 0 && view.Y == 0 && w == pp.BackBufferWidth && h == pp.BackBufferHeight;
        RenderTarget2D into = null;
        if (!direct)
        {
            EnsureLayer(ref frame, w, h);
            into = frame;
        }
        drewDirect = direct;
        lights.Prepare(w, h);

        var cam = P.Camera.main;
        bool dark = cam != null && P.LightingSettings.IsDark;
        // The light map is drawn from the main camera's view; every camera's pass sets its own view again.
        if (dark) world.SetView(cam, w, h);
        world.PreparePictures();
        if (darkWarmUp.Due(w, h, direct)) { EnsureLayer(ref level, w, h); darkWarmUp.Step(level, into, lights); }
        // A new scene's labels are drawn together before its first frame.
        var scene = P.Engine.HasCurrent ? P.Engine.Current.ActiveScene : null;
        if (scene != lastScene) { lastScene = scene; world.ForgetRenderers(); ui.PrepareLabels(w, h); }
        else ui.RefreshDigitLabels(w, h);
        FramePhases.Mark(FramePhases.Prepare);
        if (dark) lights.Render(world, w, h, cam.cullingMask);
        FramePhases.Mark(FramePhases.LightMap);

        if (dark)
        {
            // The darkness falls on the level, not on the sky behind it: the level is drawn first into a layer of
            // its own that the light map darkens, then the cameras below the main one (the sky) draw into the frame
            // and the layer goes over them. (In this order the frame's target is set once: the window's own
            // picture does not survive switching away from it.)
            EnsureLayer(ref level, w, h);
            batch.Flush();
            batch.SetTarget(level);
            batch.Clear(Color.Transparent);
            DrawCameras(w, h, cam.depth, float.PositiveInfinity);
            lights.MultiplyOver(w, h);
        }
        FramePhases.Mark(FramePhases.LevelLayer);
        batch.Flush();
        batch.SetTarget(into);
        batch.Clear(cam != null ? Colors.Opaque(cam.backgroundColor) : Color.Black);
        FramePhases.Mark(FramePhases.FrameTarget);
        if (!dark) DrawCameras(w, h, float.NegativeInfinity, float.PositiveInfinity);
        else
        {
            DrawCameras(w, h, float.NegativeInfinity, cam.depth);
            // Pixel for pixel, so either linear sampler reads the layer exactly as the nearest one would: the
            // layer goes on in the sky's batch, and the interface after it.
            batch.Use(BlendState.AlphaBlend, null);
            batch.Draw(level, new Rectangle(0, 0, w, h), Color.White);
        }
        FramePhases.Mark(FramePhases.World);
        ui.Draw(w, h);
        FramePhases.Mark(FramePhases.Interface);
        // The last batch (the world's last sprites and the interface's, when their states match) goes to the driver.
        batch.Flush();
        FramePhases.Mark(FramePhases.LastFlush);
        texts.EndFrame();

        if (!direct)
        {
            batch.Flush();
            batch.SetTarget(null);
            batch.Clear(Color.Black);
            batch.Use(BlendState.Opaque, SamplerState.PointClamp);
            batch.Draw(frame, view, Color.White);
            batch.Flush();
        }
        batch.EndFrame();
        FramePhases.Mark(FramePhases.Finish);
        LastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    }

    P.Scene lastScene;
    // The first two frames make room in the device's two lists of GL objects to free (see DeviceStates).
    int roomToFreeDraws = 2;

    void EnsureLayer(ref RenderTarget2D layer, int w, int h)
    {
        if (layer != null && layer.Width == w && layer.Height == h) return;
        layer?.Dispose();
        layer = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>The enabled cameras whose depth lies in [<paramref name="fromDepth"/>, <paramref name="belowDepth"/>), in depth order.</summary>
    void DrawCameras(int w, int h, float fromDepth, float belowDepth)
    {
        cameras.Clear();
        var all = P.RenderQueries.Cameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && all[i].depth >= fromDepth && all[i].depth < belowDepth) cameras.Add(all[i]);
        // List.Sort is not stable: insertion keeps cameras of equal depth in the order they were enabled.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && ByDepth(cameras[j], c) > 0) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // The clear ends the open batch itself; a clear still to be made (the frame's own, when this is the first
            // camera) is dropped for this one instead of filling the whole picture twice.
            if (c.clearFlags == P.CameraClearFlags.SolidColor) batch.Clear(Colors.Opaque(c.backgroundColor));
            world.SetView(c, w, h);
            world.Draw(c.cullingMask);
        }
    }

    /// <summary>Saves the last drawn frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (!drewDirect && frame == null) { P.Debug.LogError($"screenshot '{path}': nothing was drawn"); return; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = File.Create(path);
            if (!drewDirect) { frame.SaveAsPng(stream, frame.Width, frame.Height); return; }
            // Drawn straight into the window: the picture is read back from it (before it is shown).
            var pp = device.PresentationParameters;
            var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
            device.GetBackBufferData(pixels);
            using var shot = new Texture2D(device, pp.BackBufferWidth, pp.BackBufferHeight);
            shot.SetData(pixels);
            shot.SaveAsPng(stream, shot.Width, shot.Height);
        }
        catch (Exception e) { P.Debug.LogError($"screenshot '{path}' couldn't be saved: {e.Message}"); }
    }

    public void Dispose()
    {
        ui.ReportCheck();
        TextureUploads.ReportCheck();
        world.ReportCheck();
        frame?.Dispose();
        level?.Dispose();
        lights.Dispose();
        darkWarmUp.Dispose();
        texts.Dispose();
        textures.Dispose();
        batch.Dispose();
    }
}
