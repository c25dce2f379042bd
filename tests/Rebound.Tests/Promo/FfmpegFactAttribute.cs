using Rebound.Platform;

namespace Rebound.Tests.Promo;

/// <summary>A fact that needs the ffmpeg program to decode video: without it the test is reported as skipped.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!FfmpegVideoDecoder.IsAvailable) Skip = "the ffmpeg program is not installed (Debian: apt-get install ffmpeg)";
    }
}

/// <summary>Small test videos made with ffmpeg: a counter pattern whose every frame differs.</summary>
public static class TestVideos
{
    /// <summary>An MP4 of <paramref name="frames"/> frames at 30 a second, a key frame every 10, written to <paramref name="path"/>.</summary>
    public static string Make(string path, int frames = 60, int width = 160, int height = 90)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-y", "-v", "error", "-nostdin", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30",
                                   "-frames:v", frames.ToString(), "-c:v", "libx264", "-g", "10", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
        return path;
    }
}
