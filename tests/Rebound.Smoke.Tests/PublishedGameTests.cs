using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>
/// Publishes the game for this machine's platform the way the README says and starts the published program from
/// another folder, as a player who unpacked it somewhere would: it must find its own fonts, pictures and levels.
/// </summary>
public class PublishedGameTests
{
    const int PublishTimeoutMs = 300_000;
    const int RunTimeoutMs = 120_000;
    readonly ITestOutputHelper output;

    public PublishedGameTests(ITestOutputHelper output) { this.output = output; }

    [DisplayFact]
    public void ThePublishedFolderRunsTheGameFromAnotherDirectory()
    {
        if (!OperatingSystem.IsLinux()) return;
        var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        var work = Directory.CreateTempSubdirectory("rebound-publish").FullName;
        try
        {
            var published = Path.Combine(work, "Rebound");
            // Its own artifacts folder keeps this build apart from the tree the other tests run from.
            var (code, log) = Run("dotnet", RepositoryRoot(), new Dictionary<string, string>(), PublishTimeoutMs,
                "publish", Path.Combine(RepositoryRoot(), "src", "Rebound.Desktop"), "-c", "Release", "-r", rid,
                "--artifacts-path", Path.Combine(work, "artifacts"), "-o", published);
            Assert.True(code == 0, "publish failed:\n" + log);

            Assert.True(File.Exists(Path.Combine(published, "content", "fonts", "NotoSans-Regular.ttf")), "no fonts in the published folder");
            Assert.True(File.Exists(Path.Combine(published, "content", "levels", "Level1.tmx")), "no levels in the published folder");
            // This platform's native libraries only: no Windows or macOS builds beside the Linux ones.
            Assert.Empty(Directory.EnumerateFiles(published, "*.dylib"));
            Assert.False(File.Exists(Path.Combine(published, "SDL2.dll")), "Windows libraries were copied");
            Assert.False(Directory.Exists(Path.Combine(published, "runtimes")), "native libraries of other platforms were copied");

            // Started from an unrelated folder, with nothing in the environment pointing at the source tree.
            var elsewhere = Directory.CreateTempSubdirectory("rebound-player").FullName;
            var png = Path.Combine(elsewhere, "shot.png");
            var env = new Dictionary<string, string> { ["REBOUND_NO_SOUND"] = "1", ["REBOUND_CONTENT"] = null };
            (code, log) = Run(Path.Combine(published, "Rebound.Desktop"), elsewhere, env, RunTimeoutMs,
                "--scene", "Level1", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(elsewhere, "data"));
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.Contains("RingCount", log);
            Assert.DoesNotContain("couldn't be loaded", log);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally { try { Directory.Delete(work, true); } catch { } }
    }

    static (int code, string log) Run(string program, string workingDirectory, Dictionary<string, string> env, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(Path.GetFileName(program) + " did not finish in time");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rebound.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Rebound.slnx not found above " + AppContext.BaseDirectory);
    }
}
