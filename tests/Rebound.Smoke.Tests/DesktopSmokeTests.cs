using System.Diagnostics;
using Xunit.Abstractions;

namespace Rebound.Smoke.Tests;

/// <summary>Starts the built window program the way a player or a tool would and checks what comes out.</summary>
public class DesktopSmokeTests
{
    const int TimeoutMs = 120_000;
    readonly ITestOutputHelper output;

    public DesktopSmokeTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void RenderTestSceneDrawsAndSavesAScreenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY to open a window on");
            return;
        }
        var png = Path.Combine(Path.GetTempPath(), $"rebound-smoke-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, stderr) = RunDesktop("--scene", "RenderTest", "--frames", "30", "--screenshot", png);
            output.WriteLine(stderr);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    [Fact]
    public void AdPreviewShowsTheHouseAdvertOverTheLevel()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY to open a window on");
            return;
        }
        var png = Path.Combine(Path.GetTempPath(), $"rebound-ad-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, stdout, stderr) = RunDesktop("--scene", "AdPreview", "--frames", "90", "--screenshot", png);
            output.WriteLine(stdout + stderr);
            Assert.Equal(0, code);
            Assert.Contains("house advert: showing", stdout + stderr);
            Assert.True(File.Exists(png), "no screenshot was written");
            Assert.True(PngCheck.HasMoreThanOneColour(File.ReadAllBytes(png)), "the screenshot is a single flat colour");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--no-such-flag")]
    [InlineData("--fullscreen", "--windowed")]
    public void BadArgumentsExitWithTheUsage(params string[] args)
    {
        var (code, _, stderr) = RunDesktop(args);
        Assert.NotEqual(0, code);
        Assert.Contains("usage: Rebound.Desktop", stderr);
    }

    static (int code, string stdout, string stderr) RunDesktop(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["REBOUND_NO_SOUND"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Rebound.Desktop did not finish in time");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The desktop program in its own build folder (same configuration as these tests), else the copy beside them.</summary>
    static string DesktopDll()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here));
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Rebound.Desktop", "bin", configuration!, framework, "Rebound.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        var beside = Path.Combine(here, "Rebound.Desktop.dll");
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException("Rebound.Desktop.dll was not built");
    }
}
