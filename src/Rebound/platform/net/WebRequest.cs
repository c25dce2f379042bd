using System.Net;

namespace Rebound.Platform;

/// <summary>What a <see cref="WebRequest"/> yields once it is done.</summary>
public enum WebRequestKind { Text, Bytes, Image, File }

/// <summary>
/// One HTTP GET for game code: text, raw bytes, a picture or a file, with an error indication.
///
/// <para><b>How a request runs</b></para>
/// <list type="number">
/// <item>Game code calls one of the Get operations on the main thread; the request starts at once on the shared
///   <see cref="HttpClient"/> and game code waits for <see cref="isDone"/> (a waiting routine's WaitUntil).</item>
/// <item>Headers must arrive within <see cref="firstByteTimeoutSeconds"/> and the whole body within
///   <see cref="totalTimeoutSeconds"/>; a server that never answers or stalls half-way ends as an error, never a hang.</item>
/// <item>Redirects are followed by hand, at most <see cref="MaxRedirects"/> times and only to http or https.</item>
/// <item>The body is read up to its kind's size cap and no further: a longer body is an error (a declared
///   Content-Length over the cap fails before any byte is read).</item>
/// <item>A picture is checked for its size (at most <see cref="MaxImageSidePx"/> a side) before it is decoded, and any
///   decoding fault reads as a failed download. A file is streamed to a temporary name beside its target and
///   renamed into place only when whole; a failed one leaves no partial file under the final name.</item>
/// <item>The outcome is handed to the main thread at the start of a frame (or at once where no engine runs);
///   only then does <see cref="isDone"/> become true, so game code never sees a half-set result. One log line
///   names a failure.</item>
/// </list>
/// </summary>
public sealed class WebRequest
{
    public const int MaxRedirects = 3;
    public const long DocumentCapBytes = 64 * 1024;
    public const long ImageCapBytes = 4 * 1024 * 1024;
    public const long VideoCapBytes = 50L * 1024 * 1024;
    public const int MaxImageSidePx = 2048;
    const int CopyBufferBytes = 81920;

    /// <summary>Seconds until the response's headers must have arrived.</summary>
    public static double firstByteTimeoutSeconds = 5;
    /// <summary>Seconds a whole request may take, body included.</summary>
    public static double totalTimeoutSeconds = 20;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public readonly string url;
    public readonly WebRequestKind kind;
    readonly long capBytes;
    readonly string destination;

    /// <summary>True once the outcome reached the main thread.</summary>
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise a short reason.</summary>
    public string error { get; private set; }
    public string text { get; private set; }
    public byte[] bytes { get; private set; }
    /// <summary>The decoded picture of an image request.</summary>
    public Texture2D texture { get; private set; }
    public int width => texture?.width ?? 0;
    public int height => texture?.height ?? 0;
    /// <summary>The address the body finally came from (after redirects).</summary>
    public string finalUrl { get; private set; }

    WebRequest(string url, WebRequestKind kind, long capBytes, string destination)
    {
        this.url = url; this.kind = kind; this.capBytes = capBytes; this.destination = destination;
    }

    public static WebRequest GetText(string url, long capBytes = DocumentCapBytes) => Start(new WebRequest(url, WebRequestKind.Text, capBytes, null));
    public static WebRequest GetBytes(string url, long capBytes) => Start(new WebRequest(url, WebRequestKind.Bytes, capBytes, null));
    public static WebRequest GetImage(string url) => Start(new WebRequest(url, WebRequestKind.Image, ImageCapBytes, null));
    /// <summary>Downloads to <paramref name="path"/>, replacing it only when the whole body arrived.</summary>
    public static WebRequest GetFile(string url, string path, long capBytes = VideoCapBytes) => Start(new WebRequest(url, WebRequestKind.File, capBytes, path));

    static WebRequest Start(WebRequest r)
    {
        var pump = ServiceEventPump.ForCurrentEngine();
        _ = Task.Run(async () =>
        {
            string failure;
            try { failure = await r.Run(); }
            catch (Exception e) { failure = Describe(e); }
            ServiceEventPump.Deliver(pump, () => r.Finish(failure), "download");
        });
        return r;
    }

    void Finish(string failure)
    {
        if (failure != null)
        {
            error = failure;
            text = null; bytes = null; texture = null;
            // No address at all is how a game without a server asks: it is answered, not reported.
            if (!string.IsNullOrEmpty(url)) Debug.LogWarning($"download {Shorten(url)}: {failure}");
        }
        isDone = true;
    }

    async Task<string> Run()
    {
        if (string.IsNullOrEmpty(url)) return "no address";
        if (!TryWebAddress(url, out var address)) return "not an http or https address";
        using var total = new CancellationTokenSource(TimeSpan.FromSeconds(totalTimeoutSeconds));
        for (int hop = 0; ; hop++)
        {
            using var firstByte = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
            firstByte.CancelAfter(TimeSpan.FromSeconds(firstByteTimeoutSeconds));
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            HttpResponseMessage response;
            try { response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, firstByte.Token); }
            catch (OperationCanceledException) { return total.IsCancellationRequested ? "timed out" : $"no answer within {firstByteTimeoutSeconds:0.#} s"; }
            using (response)
            {
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location != null)
                {
                    if (hop >= MaxRedirects) return $"more than {MaxRedirects} redirects";
                    var next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(address, response.Headers.Location);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) return "redirected to a non-web address";
                    address = next;
                    continue;
                }
                if (status < 200 || status >= 300) return $"HTTP {status}";
                finalUrl = address.AbsoluteUri;
                if (response.Content.Headers.ContentLength is long declared && declared > capBytes) return $"larger than {capBytes} bytes";
                try { return await ReadBody(response.Content, total.Token); }
                catch (OperationCanceledException) { return "timed out"; }
            }
        }
    }

    async Task<string> ReadBody(HttpContent content, CancellationToken token)
    {
        await using var body = await content.ReadAsStreamAsync(token);
        if (kind == WebRequestKind.File) return await ToFile(body, content.Headers.ContentLength, token);
        var memory = new MemoryStream();
        string tooBig = await CopyCapped(body, memory, token);
        if (tooBig != null) return tooBig;
        var data = memory.ToArray();
        switch (kind)
        {
            case WebRequestKind.Text:
                try { text = new System.Text.UTF8Encoding(false, true).GetString(data); }
                catch (System.Text.DecoderFallbackException) { return "not UTF-8 text"; }
                if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
                return null;
            case WebRequestKind.Image:
                var picture = PictureDecoder.Decode(data, MaxImageSidePx, out var why);
                if (picture == null) return why;
                picture.name = Path.GetFileNameWithoutExtension(finalUrl);
                texture = picture;
                return null;
            default:
                bytes = data;
                return null;
        }
    }

    async Task<string> ToFile(Stream body, long? declared, CancellationToken token)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(destination));
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(destination) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            long written;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferBytes, FileOptions.Asynchronous))
            {
                string tooBig = await CopyCapped(body, file, token);
                if (tooBig != null) return tooBig;
                written = file.Length;
                await file.FlushAsync(token);
                file.Flush(flushToDisk: true);
            }
            if (declared is long n && written != n) return $"cut short at {written} of {n} bytes";
            File.Move(temp, destination, overwrite: true);
            temp = null;
            return null;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    async Task<string> CopyCapped(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[CopyBufferBytes];
        long total = 0;
        while (true)
        {
            int n = await from.ReadAsync(buffer, token);
            if (n == 0) return null;
            total += n;
            if (total > capBytes) return $"larger than {capBytes} bytes";
            await to.WriteAsync(buffer.AsMemory(0, n), token);
        }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool TryWebAddress(string s, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(s) || !Uri.TryCreate(s.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// An address from a downloaded document, made absolute against the document's own address, so a document
    /// can name its pictures and videos by path ("/promo/x.png") and follow whichever server served it.
    /// Null for anything that is not then an http or https address.
    /// </summary>
    public static string Resolve(string baseUrl, string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (TryWebAddress(address, out var absolute)) return absolute.AbsoluteUri;
        string a = address.Trim();
        if (HasScheme(a)) return null;   // another kind of address (file:, javascript:, ...)
        if (!TryWebAddress(baseUrl, out var b) || !Uri.TryCreate(b, a, out var joined)) return null;
        return joined.Scheme == Uri.UriSchemeHttp || joined.Scheme == Uri.UriSchemeHttps ? joined.AbsoluteUri : null;
    }

    /// <summary>True when the text starts with a scheme ("name:" before any '/', '?' or '#'); "/x.png" has none, on every system.</summary>
    static bool HasScheme(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == ':') return i > 0;
            if (c == '/' || c == '?' || c == '#') return false;
        }
        return false;
    }

    static string Describe(Exception e) => e switch
    {
        HttpRequestException h => h.HttpRequestError == HttpRequestError.Unknown ? h.Message : h.HttpRequestError.ToString(),
        IOException io => "connection lost: " + io.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };

    static string Shorten(string s) => s == null ? "(none)" : s.Length <= 80 ? s : s[..77] + "...";
}
