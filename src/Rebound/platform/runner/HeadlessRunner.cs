using Rebound.Scenes;

namespace Rebound.Platform;

/// <summary>
/// Runs the game loop with no window: a fixed frame of exactly one physics step (0.02 s), input from a
/// replay (or none), no sound. Stops after --frames, at the replay's end, when the level is won or
/// lost, or when the game quits; then prints one JSON line on stdout (diagnostics go to stderr).
/// The same scene fed the same replay gives the same line, bit for bit.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = Time.FixedStepSeconds;
    /// <summary>A run with nothing else to stop it ends after ten minutes of game time.</summary>
    public const int MaxFramesWithoutLimit = 30_000;
    /// <summary>Exit code for a bad replay, a path that can't be recorded to, or options a headless run can't honour.</summary>
    public const int ExitBadInput = 2;
    /// <summary>Exit code when the run finished but its recording couldn't be written.</summary>
    public const int ExitRecordingLost = 4;

    public sealed class Result
    {
        public string scene;
        public long steps;
        public string json;
        public int exitCode;
    }

    /// <summary>Entry point for --headless and tools/rebound-sim: prints the JSON line and returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        using var folderLock = DataFolderLock.TryAcquire(options.dataDir ?? Application.persistentDataPath, out var alreadyRunning);
        if (folderLock == null)
        {
            Console.Error.WriteLine(alreadyRunning);
            return DataFolderLock.ExitAlreadyRunning;
        }
        var r = Play(options);
        if (r.json != null) Console.Out.WriteLine(r.json);
        Console.Out.Flush();
        return r.exitCode;
    }

    /// <summary>Plays a run and returns its outcome without printing (tests and tools use this).</summary>
    public static Result Play(LaunchOptions options)
    {
        if (options.screenshot != null)
        {
            Console.Error.WriteLine("--screenshot needs the window: a headless run draws nothing (leave out --headless)");
            return new Result { exitCode = ExitBadInput };
        }
        Replay replay = null;
        if (options.replay != null)
        {
            try { replay = Replay.Load(options.replay); }
            catch (FormatException e) { Console.Error.WriteLine(e.Message); return new Result { exitCode = ExitBadInput }; }
        }
        if (options.record != null && RecordingInputSource.ProblemWith(options.record) is { } recordProblem)
        {
            Console.Error.WriteLine(recordProblem);
            return new Result { exitCode = ExitBadInput };
        }
        Application.isHeadless = true;
        var engine = Engine.Create();
        try
        {
            GameSetup.Configure(engine, options);
            string scene = options.scene ?? replay?.scene ?? GameSetup.DefaultScene;
            GameSetup.BeforeFirstScene(scene);
            if (!engine.LoadSceneNow(scene))
                return new Result { scene = scene, exitCode = 1, json = RunReport.ToJsonLine(scene, 0) };

            ReplayInputSource player = replay != null ? new ReplayInputSource(replay) : null;
            RecordingInputSource recorder = options.record != null ? new RecordingInputSource(player, scene) : null;
            Input.source = (IInputSource)recorder ?? player;

            long frameLimit = options.frames ?? replay?.endStep ?? MaxFramesWithoutLimit;
            long frames = 0;
            while (frames < frameLimit && !engine.QuitRequested)
            {
                engine.Frame(FrameSeconds);
                frames++;
                if (RunReport.IsOver && options.frames == null) break;
            }
            var finalScene = engine.ActiveScene.name;
            long steps = Time.fixedStepCount;
            int exitCode = 0;
            if (recorder != null)
            {
                try { recorder.Save(options.record); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"the recording couldn't be saved to {options.record}: {e.Message}");
                    exitCode = ExitRecordingLost;
                }
            }
            var json = RunReport.ToJsonLine(finalScene, steps);
            return new Result { scene = finalScene, steps = steps, json = json, exitCode = exitCode };
        }
        finally
        {
            Input.source = null;
            engine.Shutdown();
        }
    }
}
