using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Rebound.Platform;

/// <summary>
/// Where one scene load spent its time, stage by stage, and how much of it the JIT took (methods compiled on
/// this thread while loading). Filled in by <see cref="Engine.LoadSceneNow"/>; the window adds the frames
/// after it, up to the first one drawn.
/// </summary>
public sealed class SceneLoadTimes
{
    public enum Stage { Prepare, Teardown, Build, Wake, Loaded }
    public const int StageCount = 5;
    static readonly string[] StageNames = { "map read+plan", "teardown", "build", "Awake+OnEnable", "loaded handlers" };

    readonly long[] ticks = new long[StageCount];
    long started, last, jitTicksAtStart;
    long jitMethodsAtStart;

    public string scene { get; private set; }
    /// <summary>Methods the JIT compiled, and the milliseconds it took, on this thread during the load.</summary>
    public long jitMethods { get; private set; }
    public double jitMs { get; private set; }

    public double StageMs(Stage s) => ticks[(int)s] * 1000.0 / Stopwatch.Frequency;
    public double TotalMs => (last - started) * 1000.0 / Stopwatch.Frequency;

    internal void Begin(string sceneName)
    {
        scene = sceneName;
        Array.Clear(ticks);
        started = last = Stopwatch.GetTimestamp();
        jitMethodsAtStart = JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTicksAtStart = JitInfo.GetCompilationTime(currentThread: true).Ticks;
        jitMethods = 0;
        jitMs = 0;
    }

    internal void Mark(Stage stage)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)stage] += now - last;
        last = now;
        jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsAtStart;
        jitMs = (JitInfo.GetCompilationTime(currentThread: true).Ticks - jitTicksAtStart) / (double)TimeSpan.TicksPerMillisecond;
    }

    /// <summary>One line: each stage's milliseconds, then the JIT's share.</summary>
    public string Describe()
    {
        var parts = new string[StageCount];
        for (int i = 0; i < StageCount; i++) parts[i] = StageNames[i] + " " + StageMs((Stage)i).ToString("F1", CultureInfo.InvariantCulture);
        return string.Join(", ", parts) + $" ms; JIT {jitMethods} methods, {jitMs.ToString("F1", CultureInfo.InvariantCulture)} ms of it";
    }
}
