using System.Diagnostics;
using Rebound.Platform;
using Rebound.Scenes;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Bench;

/// <summary>
/// <c>video</c>: what the intro video costs.
/// <list type="bullet">
/// <item>Decode: ffmpeg decoding each shipped promo video (640×360) and a 1280×720 clip as fast as it can, read off
///   the pipe: milliseconds per frame (wall clock, and ffmpeg's own processor time per frame).</item>
/// <item>Main thread: the copy of one decoded frame into the texture, per shown frame.</item>
/// <item>Menu: the main menu headless at its 30 frames a second, paced in real time, with the intro video playing and
///   without it: mean and 99th-percentile frame time (engine work only; drawing is the window's).</item>
/// </list>
/// </summary>
static class VideoBench
{
    // 90 frames are 3 s: the shipped clips play 3.6 s from where the intro starts them, so the video runs throughout.
    const int MenuFrames = 90, MenuFrameRate = 30, CopyRepeats = 2000;

    public static int Run()
    {
        if (!FfmpegVideoDecoder.IsAvailable) { Console.Error.WriteLine("video: the ffmpeg program is not installed (Debian: apt-get install ffmpeg)"); return 1; }
        string promo = Path.Combine(ContentPaths.Root, "..", "server", "static", "promo");
        var work = Directory.CreateTempSubdirectory("rebound-videobench").FullName;
        try
        {
            var videos = new List<string>();
            foreach (var name in new[] { "skyhop.mp4", "tidedrift.mp4", "sawdash.mp4" }) videos.Add(Path.Combine(promo, name));
            videos.Add(MakeHd(Path.Combine(work, "hd.mp4")));
            Console.WriteLine("decode (ffmpeg, frames read off the pipe as fast as it gives them)");
            foreach (var v in videos) Decode(v);
            Copy(640, 360);
            Copy(1280, 720);
            var withVideo = Menu(work, videos, play: true, out bool played);
            var without = Menu(work, videos, play: false, out _);
            Console.WriteLine($"menu, {MenuFrames} frames at {MenuFrameRate}/s: without video {without.mean:0.000} ms mean, {without.p99:0.000} ms p99;" +
                              $" with video {withVideo.mean:0.000} ms mean, {withVideo.p99:0.000} ms p99 (video {(played ? "played" : "DID NOT PLAY")}; frame budget {1000.0 / MenuFrameRate:0.0} ms)");
            return played ? 0 : 1;
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
    }

    static string MakeHd(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-y", "-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-frames:v", "300",
                                   "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return path;
    }

    static void Decode(string path)
    {
        var cpuBefore = ChildrenCpu();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        int w = 0, h = 0;
        using (var d = FfmpegVideoDecoder.Open(path, 0))
        {
            while (!d.Ended)
            {
                if (d.TryTake(out var f)) { frames++; w = d.Width; h = d.Height; d.Return(f); }
                else Thread.Sleep(0);
            }
            if (d.Error != null) Console.WriteLine($"  {Path.GetFileName(path)}: {d.Error}");
        }
        sw.Stop();
        var cpu = ChildrenCpu() - cpuBefore;
        Console.WriteLine($"  {Path.GetFileName(path),-14} {w}×{h}: {frames} frames, {sw.Elapsed.TotalMilliseconds / Math.Max(1, frames):0.000} ms a frame wall clock" +
                          $" ({frames / sw.Elapsed.TotalSeconds:0} frames/s, ffmpeg and ffprobe start included), {cpu.TotalMilliseconds / Math.Max(1, frames):0.000} ms of processor a frame");
    }

    /// <summary>Processor time of this process's finished children (ffmpeg), from /proc; zero where there is none.</summary>
    static TimeSpan ChildrenCpu()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // After the name: state is field 0, so cutime and cstime (fields 16 and 17 of stat) are 13 and 14 here.
            long ticks = long.Parse(fields[13]) + long.Parse(fields[14]);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception) { return TimeSpan.Zero; }
    }

    static void Copy(int w, int h)
    {
        var frame = new byte[w * h * 4];
        var texture = new Texture2D(w, h);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < CopyRepeats; i++) { Buffer.BlockCopy(frame, 0, texture.pixels, 0, frame.Length); texture.Apply(); }
        sw.Stop();
        Console.WriteLine($"main thread: copying one {w}×{h} frame into its texture takes {sw.Elapsed.TotalMilliseconds * 1000 / CopyRepeats:0} µs");
    }

    static (double mean, double p99) Menu(string work, List<string> videos, bool play, out bool played)
    {
        var quiet = new List<string>();
        Debug.LogSink = l => { lock (quiet) quiet.Add(l); };
        var data = Path.Combine(work, play ? "with" : "without");
        Directory.CreateDirectory(data);
        string oldFfmpeg = FfmpegVideoDecoder.ffmpegProgram;
        if (!play) FfmpegVideoDecoder.ffmpegProgram = Path.Combine(work, "no-ffmpeg-here");
        try
        {
            using var engine = Engine.Create("VideoBench");
            GameSetup.Configure(engine, new LaunchOptions { dataDir = data, headless = true });
            State.GameManager.interstitialLink = "";
            for (int i = 0; i < 3; i++) File.Copy(videos[i], IntroPromoManager.VideoPath(i + 1), overwrite: true);
            if (!engine.LoadSceneNow(MainScene.Name)) { Console.Error.WriteLine(string.Join("\n", quiet)); played = false; return (0, 0); }
            var times = new List<double>(MenuFrames);
            var sw = new Stopwatch();
            var pace = Stopwatch.StartNew();
            double dt = 1.0 / MenuFrameRate;
            // Until the video shows (or a second passes without it), then the measured frames.
            for (int i = 0; i < MenuFrameRate && !(IntroPromoManager.instance?.played ?? false); i++) { engine.Frame((float)dt); Thread.Sleep((int)(dt * 1000)); }
            played = IntroPromoManager.instance?.played ?? false;
            for (int i = 0; i < MenuFrames; i++)
            {
                sw.Restart();
                engine.Frame((float)dt);
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                double next = (i + 1) * dt * 1000;
                int wait = (int)(next - pace.Elapsed.TotalMilliseconds);
                if (wait > 0) Thread.Sleep(wait);
            }
            times.Sort();
            double mean = 0;
            foreach (var t in times) mean += t;
            return (mean / times.Count, times[(int)(times.Count * 0.99)]);
        }
        finally { FfmpegVideoDecoder.ffmpegProgram = oldFfmpeg; }
    }
}
