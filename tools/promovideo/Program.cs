using System.Diagnostics;
using System.Globalization;

namespace Rebound.PromoVideo;

/// <summary>
/// Makes the house promotions the game's server hands out: a picture for each of the maker's other games and a
/// short video for three of them, composed by ffmpeg from the game's own art (backgrounds, ball, saw, rings), the
/// videos titled in its Noto font. Usage: <c>dotnet run --project tools/promovideo -- [CONTENT_DIR] [OUT_DIR]</c>
/// (defaults content and server/static/promo). Every video is 640×360 at 30 frames a second, 4 s long, opening
/// with a short fade from black, and about 100 KB.
/// </summary>
public static class Program
{
    const int VideoWidthPx = 640, VideoHeightPx = 360, FramesPerSecond = 30;
    const double VideoSeconds = 4.0, FadeInSeconds = 0.4, FadeOutSeconds = 0.4;
    const int PictureWidthPx = 680, PictureHeightPx = 340;
    /// <summary>H.264 quality: higher is smaller; our flat art stays clean at this.</summary>
    const int VideoCrf = 30;

    sealed record Game(string file, string title, string background, string sprite, int spritePx, bool spins, bool video);

    static readonly Game[] Games =
    {
        new("skyhop", "Sky Hop", "sprites/promo/skyhop.png", "sprites/ball.png", 96, false, true),
        new("tidedrift", "Tide Drift", "sprites/promo/tidedrift.png", "sprites/ball_big.png", 120, false, true),
        new("sawdash", "Saw Dash", "sprites/bg_hills.png", "sprites/saw.png", 120, true, true),
        new("ringrush", "Ring Rush", "sprites/bg_clouds.png", "sprites/ring_front.png", 140, false, false),
    };

    public static int Main(string[] args)
    {
        string content = Path.GetFullPath(args.Length > 0 ? args[0] : "content");
        string output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine("server", "static", "promo"));
        string font = Path.Combine(content, "fonts", "NotoSans-Bold.ttf");
        Directory.CreateDirectory(output);
        foreach (var g in Games)
        {
            string bg = Path.Combine(content, g.background), sprite = Path.Combine(content, g.sprite);
            foreach (var f in new[] { bg, sprite, font })
                if (!File.Exists(f)) { Console.Error.WriteLine($"promovideo: {f} not found"); return 1; }
            string picture = Path.Combine(output, g.file + ".png");
            if (!Ffmpeg(PictureArgs(g, bg, sprite, font, picture))) return 1;
            Console.WriteLine($"{picture}  {new FileInfo(picture).Length / 1024} KB");
            if (!g.video) continue;
            string video = Path.Combine(output, g.file + ".mp4");
            if (!Ffmpeg(VideoArgs(g, bg, sprite, font, video))) return 1;
            Console.WriteLine($"{video}  {new FileInfo(video).Length / 1024} KB");
        }
        return 0;
    }

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Title(Game g, string font, int size) =>
        $"drawtext=fontfile='{font.Replace("'", "")}':text='{g.title}':fontsize={size}:fontcolor=white:borderw=4:bordercolor=0x1f1a33:x=(w-tw)/2:y=22";

    /// <summary>The sprite's motion: rolling across the screen with a bounce, or a saw that spins as it goes.</summary>
    static string SpriteChain(Game g) =>
        $"[1:v]scale={g.spritePx}:{g.spritePx}" + (g.spins ? $",rotate=a=t*5:c=none:ow={g.spritePx}:oh={g.spritePx}" : "") + "[s]";

    /// <summary>The sky behind the art's see-through layers: the levels' own gradient, deep blue to pale horizon.</summary>
    static string Sky(int w, int h, int fps) =>
        $"gradients=s={w}x{h}:r={fps}:c0=0x5b9cf0:c1=0xdcefff:x0=0:y0=0:x1=0:y1={h}:n=2:speed=0.00001";

    static List<string> VideoArgs(Game g, string bg, string sprite, string font, string output)
    {
        string seconds = Num(VideoSeconds);
        string filter =
            $"[0:v]scale=-2:{VideoHeightPx * 6 / 5},crop={VideoWidthPx}:{VideoHeightPx}:x='(iw-ow)*t/{seconds}':y='(ih-oh)/2',setsar=1[layer];" +
            $"[2:v][layer]overlay=shortest=1[bg];" +
            SpriteChain(g) + ";" +
            $"[bg][s]overlay=x='mod(t*190,W+w)-w':y='H-h-28-abs(sin(t*3.3))*120':shortest=1[m];" +
            $"[m]{Title(g, font, 46)},fade=t=in:st=0:d={Num(FadeInSeconds)},fade=t=out:st={Num(VideoSeconds - FadeOutSeconds)}:d={Num(FadeOutSeconds)},format=yuv420p[out]";
        return new List<string>
        {
            "-y", "-v", "error", "-nostdin",
            "-loop", "1", "-framerate", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-t", seconds, "-i", bg,
            "-loop", "1", "-framerate", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-t", seconds, "-i", sprite,
            "-f", "lavfi", "-t", seconds, "-i", Sky(VideoWidthPx, VideoHeightPx, FramesPerSecond),
            "-filter_complex_threads", "1", "-filter_complex", filter, "-map", "[out]",
            "-c:v", "libx264", "-preset", "slow", "-crf", VideoCrf.ToString(CultureInfo.InvariantCulture), "-profile:v", "main",
            "-r", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-threads", "1", "-fflags", "+bitexact", "-flags:v", "+bitexact",
            "-movflags", "+faststart", "-an", output,
        };
    }

    static List<string> PictureArgs(Game g, string bg, string sprite, string font, string output)
    {
        string filter =
            $"[0:v]scale=-2:{PictureHeightPx},crop={PictureWidthPx}:{PictureHeightPx},setsar=1[layer];" +
            $"[2:v][layer]overlay[bg];" +
            SpriteChain(g) + ";" +
            // No title on the picture: the panels write the game's name under it.
            $"[bg][s]overlay=x='W*0.62':y='H-h-24'[out]";
        return new List<string>
        {
            "-y", "-v", "error", "-nostdin", "-i", bg, "-i", sprite, "-f", "lavfi", "-i", Sky(PictureWidthPx, PictureHeightPx, 1),
            "-filter_complex", filter, "-map", "[out]", "-frames:v", "1", "-update", "1", output,
        };
    }

    static bool Ffmpeg(List<string> args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine("promovideo: ffmpeg failed: " + err.Trim());
            return false;
        }
        catch (System.ComponentModel.Win32Exception) { Console.Error.WriteLine("promovideo: the ffmpeg program is not installed (Debian: apt-get install ffmpeg)"); return false; }
    }
}
