using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Rebound.Platform;

/// <summary>
/// Decodes a video file to raw RGBA frames with the ffmpeg program, read from its standard output on a worker
/// thread. ffprobe gives the size and frame rate first; ffmpeg then starts at exactly the asked frame (the seek
/// comes before the input, and frames before it are decoded and dropped, so the first frame out is that one).
/// At most <see cref="QueuedFrames"/> frames wait decoded, so the decoder never runs far ahead of playback; their
/// buffers are reused. Arguments go to the programs as an argument list, never through a shell.
/// </summary>
public sealed class FfmpegVideoDecoder : IDisposable
{
    public const int QueuedFrames = 3;
    /// <summary>Frames larger than this are scaled down by ffmpeg: the panel never shows more.</summary>
    public const int MaxWidthPx = 1280, MaxHeightPx = 720;
    const int ProbeTimeoutMs = 5000;

    /// <summary>The ffmpeg program; replaced by tests (and by a build that ships its own).</summary>
    public static string ffmpegProgram = "ffmpeg";
    public static string ffprobeProgram = "ffprobe";
    static bool? available;
    static string availableFor;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    /// <summary>The stream's frame count as the file states it; 0 when it doesn't.</summary>
    public long FrameCount { get; private set; }
    /// <summary>True once the size is known and the first frame can come.</summary>
    public bool Opened { get; private set; }
    /// <summary>True once ffmpeg has ended and every decoded frame has been taken.</summary>
    public bool Ended => finished && frames.IsEmpty;
    public string Error { get; private set; }
    public int FrameBytes => Width * Height * 4;

    readonly ConcurrentQueue<byte[]> frames = new();
    readonly ConcurrentQueue<byte[]> spare = new();
    readonly SemaphoreSlim room = new(QueuedFrames, QueuedFrames);
    readonly CancellationTokenSource stop = new();
    volatile bool finished;
    Process process;

    /// <summary>True when both programs can be started (looked up once per setting).</summary>
    public static bool IsAvailable
    {
        get
        {
            string key = ffmpegProgram + "|" + ffprobeProgram;
            if (available.HasValue && availableFor == key) return available.Value;
            availableFor = key;
            available = CanRun(ffmpegProgram) && CanRun(ffprobeProgram);
            return available.Value;
        }
    }

    static bool CanRun(string program)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-version");
            using var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(ProbeTimeoutMs) && p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Starts decoding <paramref name="path"/> from frame <paramref name="startFrame"/> on a worker thread.</summary>
    public static FfmpegVideoDecoder Open(string path, long startFrame)
    {
        var d = new FfmpegVideoDecoder();
        _ = Task.Run(() => d.Run(path, Math.Max(0, startFrame)));
        return d;
    }

    void Run(string path, long startFrame)
    {
        try
        {
            if (!File.Exists(path)) { Fail("no such file"); return; }
            if (!Probe(path)) return;
            string seconds = ((startFrame - 0.5) / FrameRate).ToString("0.######", CultureInfo.InvariantCulture);
            var psi = new ProcessStartInfo(ffmpegProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-protocol_whitelist", "file" }) psi.ArgumentList.Add(a);
            if (startFrame > 0) { psi.ArgumentList.Add("-ss"); psi.ArgumentList.Add(seconds); }
            foreach (var a in new[] { "-i", path, "-map", "0:v:0", "-an", "-sn", "-fps_mode", "passthrough",
                                       "-s", Width + "x" + Height, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi);
            if (process == null) { Fail("ffmpeg did not start"); return; }
            var errors = process.StandardError.ReadToEndAsync();
            Opened = true;
            var output = process.StandardOutput.BaseStream;
            while (!stop.IsCancellationRequested)
            {
                room.Wait(stop.Token);
                if (!spare.TryDequeue(out var buffer) || buffer.Length != FrameBytes) buffer = new byte[FrameBytes];
                int got = 0;
                while (got < buffer.Length)
                {
                    int n = output.Read(buffer, got, buffer.Length - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < buffer.Length) break;   // the end of the video (or a cut-off file)
                frames.Enqueue(buffer);
            }
            if (!stop.IsCancellationRequested && process.WaitForExit(ProbeTimeoutMs) && process.ExitCode != 0)
            {
                string why = errors.Wait(1000) ? errors.Result.Trim() : "";
                if (frames.IsEmpty) Fail("ffmpeg could not decode it: " + FirstLine(why));
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Fail(e.GetType().Name + ": " + e.Message); }
        finally { finished = true; }
    }

    bool Probe(string path)
    {
        var psi = new ProcessStartInfo(ffprobeProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0",
                                   "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames", "-of", "default=noprint_wrappers=1", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) { Fail("ffprobe did not start"); return false; }
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(ProbeTimeoutMs)) { try { p.Kill(); } catch (InvalidOperationException) { } Fail("ffprobe took too long"); return false; }
        int w = 0, h = 0; double fps = 0, rfps = 0; long count = 0;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            string k = line[..eq], v = line[(eq + 1)..];
            switch (k)
            {
                case "width": int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out w); break;
                case "height": int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate": fps = Rate(v); break;
                case "r_frame_rate": rfps = Rate(v); break;
                case "nb_frames": long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out count); break;
            }
        }
        if (fps <= 0) fps = rfps;
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384 || fps <= 0 || fps > 240)
        {
            Fail("not a playable video" + (err.Wait(1000) && err.Result.Length > 0 ? ": " + FirstLine(err.Result) : ""));
            return false;
        }
        double scale = Math.Min(1.0, Math.Min(MaxWidthPx / (double)w, MaxHeightPx / (double)h));
        Width = Math.Max(2, (int)(w * scale) & ~1);
        Height = Math.Max(2, (int)(h * scale) & ~1);
        FrameRate = fps;
        FrameCount = count;
        return true;
    }

    static double Rate(string v)
    {
        int slash = v.IndexOf('/');
        if (slash < 0) return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        if (!double.TryParse(v[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (!double.TryParse(v[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) || den == 0) return 0;
        return num / den;
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        s = nl < 0 ? s : s[..nl];
        return s.Length > 120 ? s[..120] : s;
    }

    void Fail(string why) { Error ??= why; finished = true; }

    /// <summary>The next decoded frame, if one is ready; hand it back with <see cref="Return"/> once copied.</summary>
    public bool TryTake(out byte[] frame) => frames.TryDequeue(out frame);

    public void Return(byte[] frame)
    {
        spare.Enqueue(frame);
        room.Release();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { if (process != null && !process.HasExited) process.Kill(); } catch (Exception) { }
        process?.Dispose();
    }
}
