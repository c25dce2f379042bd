using System.Runtime.InteropServices;

namespace Rebound.Desktop;

/// <summary>
/// Main-thread CPU time of each part of the window's frame, summed over the frames while a benchmark has it on
/// (off, each mark is one branch). A mark charges the time since the previous mark to its own part.
/// </summary>
static class FramePhases
{
    public const int Loop = 0, Components = 1, WindowKeys = 2, Engine = 3, MusicDevice = 4, BeginDraw = 5,
        Prepare = 6, LightMap = 7, LevelLayer = 8, World = 9, Interface = 10, Finish = 11, DrawTail = 12, Present = 13, FrameTarget = 14, LastFlush = 15;
    /// <summary>The engine frame's own stages and the physics step's (when a benchmark hooks them), charged apart from
    /// <see cref="Engine"/>, which then keeps only what falls outside them.</summary>
    public const int EngineStages = 16, PhysicsStages = 23;
    public static readonly string[] Names =
    {
        "event pump+loop", "components", "window keys", "engine frame", "music+device", "begin draw",
        "uploads+labels", "light map", "level layer", "world", "interface", "finish", "draw tail", "present", "frame target+clear", "last flush",
        " engine: input+ui", " engine: FixedUpdate", " engine: physics rest", " engine: Update", " engine: invokes+routines",
        " engine: anim+LateUpdate", " engine: end of frame",
        "  step: push moved", "  step: bodies before", "  step: Aether", "  step: write back", "  step: triggers",
        "  step: contacts", "  step: callbacks",
    };
    public static readonly long[] Nanoseconds = new long[Names.Length];
    public static bool enabled;
    static long last, lastBytes;
    /// <summary>Each time a part allocated: which part, how many bytes, in which frame (the first few).</summary>
    public static readonly List<(int phase, long bytes, int frame)> Allocations = new(64);
    public static int frame;

    const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long ThreadCpuNanoseconds()
    {
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.seconds * 1_000_000_000L + t.nanoseconds;
    }

    public static void Mark(int phase)
    {
        if (!enabled) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long now = ThreadCpuNanoseconds();
        if (last != 0)
        {
            Nanoseconds[phase] += now - last;
            if (bytes != lastBytes && Allocations.Count < Allocations.Capacity) Allocations.Add((phase, bytes - lastBytes, frame));
        }
        if (phase == Present) frame++;
        last = now;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public static void Reset()
    {
        Array.Clear(Nanoseconds);
        Allocations.Clear();
        last = 0;
        frame = 0;
    }
}
