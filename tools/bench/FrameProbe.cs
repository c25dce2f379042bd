using System.Diagnostics;
using Microsoft.Xna.Framework;
using Rebound.Desktop;

namespace Rebound.Bench;

/// <summary>
/// Rides in a window's game loop as a component and measures whole frames: from the start of one frame's
/// update to the start of the next (update, draw, present and the window's event pumping), the main thread's
/// CPU time, wall time and bytes allocated. The first <c>settle</c> frames are left out; the run ends after
/// <c>frames</c> counted frames, or as soon as <c>steady</c> says the last frame was not steady play.
/// </summary>
sealed class FrameProbe : DrawableGameComponent
{
    readonly int settle, frames;
    readonly Func<bool> steady;
    readonly Action<FrameProbe> onFirstFrame;
    readonly Func<(int sprites, int batches, int textureChanges)> counts;
    readonly Func<long> drawBytes;
    int frame, counted;
    long lastCpu, lastTicks, lastBytes;
    int lastDrawCalls, lastGlTextures;
    bool measuring, stopped;
    readonly long[] phasesAtLastCount = new long[Rebound.Desktop.FramePhases.Names.Length];

    public long cpuNanoseconds, wallTicks, bytes, maxFrameBytes;
    public long sprites, batches, textureChanges, drawCalls, glTextures, drawingBytes, maxDrawingBytes;
    public int Counted => counted;
    public bool EndedEarly { get; private set; }

    /// <param name="drawBytes">bytes the last frame's drawing allocated (null: not known apart)</param>
    public FrameProbe(Game game, int settle, int frames, Func<bool> steady, Func<(int, int, int)> counts, Func<long> drawBytes = null, Action<FrameProbe> onFirstFrame = null) : base(game)
    {
        this.settle = settle; this.frames = frames; this.steady = steady; this.counts = counts; this.drawBytes = drawBytes; this.onFirstFrame = onFirstFrame;
        UpdateOrder = int.MinValue;
        DrawOrder = int.MaxValue;
    }

    public override void Update(GameTime gameTime)
    {
        if (stopped) return;
        long cpu = FramePhases.ThreadCpuNanoseconds(), ticks = Stopwatch.GetTimestamp(), alloc = GC.GetAllocatedBytesForCurrentThread();
        if (frame == 0) onFirstFrame?.Invoke(this);
        if (measuring)
        {
            // The frame that just ended counts only if the game was still in steady play after it.
            if (!steady())
            {
                // Its parts are left out too (the won frame's screen and save would be spread over the counted frames).
                if (Rebound.Desktop.FramePhases.enabled) Array.Copy(phasesAtLastCount, Rebound.Desktop.FramePhases.Nanoseconds, phasesAtLastCount.Length);
                EndedEarly = true;
                Stop();
                return;
            }
            cpuNanoseconds += cpu - lastCpu;
            wallTicks += ticks - lastTicks;
            long used = alloc - lastBytes;
            bytes += used;
            if (used > maxFrameBytes) maxFrameBytes = used;
            var c = counts();
            sprites += c.sprites; batches += c.batches; textureChanges += c.textureChanges;
            drawCalls += lastDrawCalls; glTextures += lastGlTextures;
            long drawn = drawBytes?.Invoke() ?? 0;
            drawingBytes += drawn;
            if (drawn > maxDrawingBytes) maxDrawingBytes = drawn;
            counted++;
            if (Rebound.Desktop.FramePhases.enabled) Array.Copy(Rebound.Desktop.FramePhases.Nanoseconds, phasesAtLastCount, phasesAtLastCount.Length);
            if (counted >= frames) { Stop(); return; }
        }
        frame++;
        if (frame > settle && !measuring)
        {
            measuring = true;
            if (Rebound.Desktop.FramePhases.enabled) Rebound.Desktop.FramePhases.Reset();
        }
        // Read last: everything above is the probe's own work, outside the measured frame.
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
        lastCpu = FramePhases.ThreadCpuNanoseconds();
    }

    public override void Draw(GameTime gameTime)
    {
        // The device's counts are reset when the frame is presented, which comes right after this.
        var m = GraphicsDevice.Metrics;
        lastDrawCalls = (int)m.DrawCount;
        lastGlTextures = (int)m.TextureCount;
    }

    void Stop()
    {
        stopped = true;
        Game.Exit();
    }

    /// <summary>One line the benchmark's parent process reads.</summary>
    public string Result()
    {
        double n = Math.Max(1, counted);
        string phases = "";
        if (Rebound.Desktop.FramePhases.enabled)
            for (int i = 0; i < Rebound.Desktop.FramePhases.Names.Length; i++)
                phases += FormattableString.Invariant($" phase{i}={Rebound.Desktop.FramePhases.Nanoseconds[i] / 1000.0 / n:F2}");
        return FormattableString.Invariant(
            $"RESULT frames={counted} cpu_us={cpuNanoseconds / 1000.0 / n:F2} wall_us={wallTicks * 1e6 / Stopwatch.Frequency / n:F2} bytes={bytes / n:F1} max_frame_bytes={maxFrameBytes} drawing_bytes={drawingBytes / n:F1} max_drawing_bytes={maxDrawingBytes} sprites={sprites / n:F1} batches={batches / n:F1} texture_changes={textureChanges / n:F1} draw_calls={drawCalls / n:F1} gl_texture_binds={glTextures / n:F1}") + phases;
    }
}
