using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Rebound.Tests.Promo;

/// <summary>
/// A real HTTP server (Kestrel) on a free loopback port, serving what a test puts on each path, well or badly:
/// whole bodies, bodies that stall after the headers, bodies cut off half-way, redirects. It counts the requests
/// for each path. Stalled answers end when the client gives up or the server is disposed.
/// </summary>
public sealed class PromoServer : IAsyncDisposable
{
    public const string DocumentPath = "/Rebound/Interstitial.txt";

    readonly WebApplication app;
    readonly CancellationTokenSource closing = new();
    readonly ConcurrentDictionary<string, Func<HttpContext, Task>> routes = new();
    readonly ConcurrentDictionary<string, int> hits = new();
    public string url { get; private set; }

    PromoServer(WebApplication app) { this.app = app; }

    public static async Task<PromoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var s = new PromoServer(app);
        app.Run(ctx => s.Handle(ctx));
        await app.StartAsync();
        s.url = app.Urls.First().TrimEnd('/');
        return s;
    }

    public string DocumentUrl => url + DocumentPath;
    public string Url(string path) => url + path;
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    async Task Handle(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (routes.TryGetValue(path, out var h)) await h(ctx);
        else ctx.Response.StatusCode = 404;
    }

    public void Body(string path, byte[] body, string type = "application/octet-stream") => routes[path] = async ctx =>
    {
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    };

    public void Text(string path, string text) => Body(path, System.Text.Encoding.UTF8.GetBytes(text), "text/plain");
    public void Document(string json) => Text(DocumentPath, json);
    public void Status(string path, int status) => routes[path] = ctx => { ctx.Response.StatusCode = status; return Task.CompletedTask; };
    public void Redirect(string path, string to) => routes[path] = ctx => { ctx.Response.StatusCode = 302; ctx.Response.Headers.Location = to; return Task.CompletedTask; };

    /// <summary>Sends the headers and the first bytes, then nothing more.</summary>
    public void HeadersThenStall(string path, int declaredLength) => routes[path] = async ctx =>
    {
        ctx.Response.ContentLength = declaredLength;
        await ctx.Response.Body.WriteAsync(new byte[16]);
        await ctx.Response.Body.FlushAsync();
        try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, closing.Token).Token); }
        catch (OperationCanceledException) { }
    };

    /// <summary>Declares the whole body, sends half of it and drops the connection.</summary>
    public void HalfThenClose(string path, byte[] body) => routes[path] = async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
        await ctx.Response.Body.FlushAsync();
        ctx.Abort();
    };

    /// <summary>Sends a body of <paramref name="bytes"/> without declaring its length (chunked), as a generated file would.</summary>
    public void Chunked(string path, long bytes) => routes[path] = async ctx =>
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)' ');
        block[0] = (byte)'{';
        for (long sent = 0; sent < bytes && !ctx.RequestAborted.IsCancellationRequested; sent += block.Length)
        {
            try { await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted); }
            catch (Exception) { return; }
            block[0] = (byte)' ';
        }
    };

    public async ValueTask DisposeAsync()
    {
        closing.Cancel();
        using (var c = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(c.Token);
        await app.DisposeAsync();
    }
}

/// <summary>A port that accepts connections and never says a word, until disposed.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> held = new();
    readonly CancellationTokenSource stop = new();
    public string url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public SilentServer()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            try { while (true) { var c = await listener.AcceptTcpClientAsync(stop.Token); lock (held) held.Add(c); } }
            catch (Exception) { }
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
