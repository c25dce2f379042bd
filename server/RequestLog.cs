using System.Globalization;
using System.Text;

namespace Rebound.Server;

/// <summary>
/// One line per request on standard output: time, method, path, status, milliseconds. Lines are buffered and
/// written out together every <see cref="FlushIntervalMs"/> (or when the buffer fills), because a system call per
/// line costs more than the request itself at thousands of requests a second. No header or body is ever logged.
/// </summary>
public sealed class RequestLog : IDisposable
{
    public const int FlushIntervalMs = 100;
    const int BufferBytes = 64 * 1024;

    readonly object gate = new();
    readonly StreamWriter writer;
    readonly Timer timer;

    public RequestLog(Stream output = null)
    {
        writer = new StreamWriter(output ?? Console.OpenStandardOutput(), new UTF8Encoding(false), BufferBytes) { AutoFlush = false };
        timer = new Timer(_ => Flush(), null, FlushIntervalMs, FlushIntervalMs);
    }

    public void Write(string method, string path, int status, double milliseconds)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {method} {path} {status} {milliseconds:0.0} ms");
        lock (gate) writer.WriteLine(line);
    }

    public void Flush()
    {
        try { lock (gate) writer.Flush(); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }
}
