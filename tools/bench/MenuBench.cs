using System.Diagnostics;
using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Debug = Rebound.Platform.Debug;

namespace Rebound.Bench;

/// <summary>
/// <c>menu [LevelN]</c>: what one frame of the main menu costs against one frame of a level playing its replay,
/// both headless (the engine's frame, no drawing). The menu is kept busy the way a player keeps it: the mouse
/// sweeps over the controls (hover), an arrow key is tapped every few frames (focus moves), and half the run is
/// spent on a level page. Prints microseconds per frame (median of runs) and bytes allocated per frame.
/// </summary>
static class MenuBench
{
    const float FrameSeconds = 0.02f;
    const int Runs = 9, WarmupRuns = 2, Frames = 3000, SettleFrames = 50;

    /// <summary>The mouse sweeping the screen and a right or left arrow tapped every eight frames.</summary>
    sealed class BusyPlayer : IInputSource
    {
        public int frame;
        public void Poll(InputState s)
        {
            frame++;
            float t = frame * 0.013f;
            s.pointerPosition = new Vector2(640 + 560 * MathF.Sin(t), 360 + 300 * MathF.Sin(t * 0.7f));
            int beat = frame % 16;
            if (beat == 0) s.keys[(int)Key.Right] = true;
            if (beat == 8) s.keys[(int)Key.Left] = true;
        }
    }

    public static int Run(string level)
    {
        var quiet = new List<string>();
        Debug.LogSink = l => quiet.Add(l);
        var (menuUs, menuBytes) = Measure(MainScene.Name, () => new BusyPlayer(), (engine, f) => { if (f == Frames / 2) MainMenuManager.instance?.ShowPage(0); });
        var replayPath = ContentPaths.Get("replays", level + ".replay");
        if (!File.Exists(replayPath)) { Console.Error.WriteLine($"no replay {replayPath}"); return 1; }
        var replay = Replay.Load(replayPath);
        var (levelUs, levelBytes) = Measure(level, () => new ReplayInputSource(replay), null);
        Console.WriteLine($"menu frame  : {menuUs,8:F1} us   {menuBytes,7:F1} bytes allocated (median of {Runs - WarmupRuns} runs of {Frames} frames)");
        Console.WriteLine($"{level} frame: {levelUs,8:F1} us   {levelBytes,7:F1} bytes allocated (its replay)");
        Console.WriteLine($"menu / level: {menuUs / levelUs,8:F2} (goal <= 1)");
        return 0;
    }

    static (double us, double bytes) Measure(string scene, Func<IInputSource> input, Action<Engine, int> perFrame)
    {
        var times = new List<double>();
        double bytesPerFrame = 0;
        for (int run = 0; run < Runs; run++)
        {
            var dataDir = Directory.CreateTempSubdirectory("rebound-bench").FullName;
            var engine = Engine.Create();
            Application.isHeadless = true;
            GameSetup.Configure(engine, new LaunchOptions { dataDir = dataDir, mute = true });
            GameSetup.BeforeFirstScene(scene);
            engine.LoadSceneNow(scene);
            Input.source = input();
            long ticks = 0, bytes = 0, counted = 0;
            for (int f = 0; f < Frames; f++)
            {
                perFrame?.Invoke(engine, f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engine.Frame(FrameSeconds);
                long took = Stopwatch.GetTimestamp() - start;
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (RunReport.IsOver || engine.ActiveScene.name != scene) break;   // a won screen or a scene change is not the frame we measure
                if (f < SettleFrames) continue;
                ticks += took; bytes += used; counted++;
            }
            Input.source = null;
            engine.Dispose();
            try { Directory.Delete(dataDir, true); } catch { }
            if (run < WarmupRuns || counted == 0) continue;
            times.Add(ticks * 1e6 / Stopwatch.Frequency / counted);
            bytesPerFrame = (double)bytes / counted;
        }
        return (PhysicsBench.Median(times), bytesPerFrame);
    }
}
