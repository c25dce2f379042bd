using Rebound.Platform;
using Rebound.State;
using Rebound.Tests.Game;
using SkiaSharp;

namespace Rebound.Tests.Promo;

/// <summary>Opening the game's scenes against a loopback server, and waiting on the wall clock for its answers.</summary>
public static class PromoGame
{
    /// <summary>A scene of the game in a fresh engine whose remote configuration document is at <paramref name="link"/>.</summary>
    public static LevelFixture Open(string link, string scene = "Level1", Action beforeLoad = null, int currentLevel = 0) =>
        new(() =>
        {
            DynamicDataManager.ResetStatics();
            AlsoPlayManager.ResetStatics();
            IntroPromoManager.instance = null;
            GameManager.interstitialLink = link;
            Device.internetOverride = true;
            beforeLoad?.Invoke();
        }, scene, currentLevel);

    /// <summary>Frames (one fixed step each) with the wall clock moving, until the condition holds; false when time ran out.</summary>
    public static bool StepUntilReal(this LevelFixture f, Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            f.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Frames for a span of wall-clock time.</summary>
    public static void StepReal(this LevelFixture f, double seconds) => f.StepUntilReal(() => false, seconds);

    public static void LoadAgain(this LevelFixture f, string scene)
    {
        SceneManager.LoadScene(scene);
        f.Step(2);
    }

    public static DynamicDataManager Data => DynamicDataManager.instance;

    public static string Log(LevelFixture f) { lock (f.log) return string.Join("\n", f.log); }

    public static int LogLines(LevelFixture f, string text) { lock (f.log) return f.log.Count(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>A PNG of the given size in one colour, encoded by SkiaSharp.</summary>
    public static byte[] Png(int w, int h, SKColor colour)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A real PNG whose header claims another size (with a correct checksum, so only the size is wrong).</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var png = Png(8, 8, SKColors.Red);
        // IHDR's data starts at byte 16: width, height as big-endian 32-bit numbers; its CRC covers type and data.
        WriteBigEndian(png, 16, (uint)w);
        WriteBigEndian(png, 20, (uint)h);
        WriteBigEndian(png, 29, Crc32(png, 12, 17));
        return png;
    }

    static void WriteBigEndian(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static uint Crc32(byte[] data, int start, int length)
    {
        uint crc = 0xFFFFFFFF;
        for (int i = start; i < start + length; i++)
        {
            crc ^= data[i];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A closed loopback port: nothing listens there.</summary>
    public static string ClosedPortUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}

/// <summary>Short request time-outs for one test, so a stalled server costs a second, not twenty.</summary>
public sealed class ShortTimeouts : IDisposable
{
    readonly double firstByte = WebRequest.firstByteTimeoutSeconds, total = WebRequest.totalTimeoutSeconds;

    public ShortTimeouts(double firstByteSeconds = 0.6, double totalSeconds = 1.5)
    {
        WebRequest.firstByteTimeoutSeconds = firstByteSeconds;
        WebRequest.totalTimeoutSeconds = totalSeconds;
    }

    public void Dispose()
    {
        WebRequest.firstByteTimeoutSeconds = firstByte;
        WebRequest.totalTimeoutSeconds = total;
    }
}
