using Rebound.Platform;

namespace Rebound.Desktop;

static class Program
{
    const int ExitBadArguments = 2;
    const int ExitCrashed = 1;
    const int ExitNoDisplay = 3;

    static Replay loadedReplay;

    static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitBadArguments;
        }
        if (options.headless) return HeadlessRunner.Run(options);

        // Without a display SDL falls back to an invisible window and the game would run on unseen for ever.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("error: no display found (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without a window");
            return ExitNoDisplay;
        }

        using var folderLock = DataFolderLock.TryAcquire(options.dataDir ?? Application.persistentDataPath, out var alreadyRunning);
        if (folderLock == null)
        {
            Console.Error.WriteLine(alreadyRunning);
            return DataFolderLock.ExitAlreadyRunning;
        }
        if (options.replay != null)
        {
            // A bad replay ends the run as it does headless, instead of quietly handing the ball to the keyboard.
            try { loadedReplay = Replay.Load(options.replay); }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return HeadlessRunner.ExitBadInput;
            }
        }
        if (options.record != null && RecordingInputSource.ProblemWith(options.record) is { } recordProblem)
        {
            Console.Error.WriteLine(recordProblem);
            return HeadlessRunner.ExitBadInput;
        }

        // OpenAL opens its device on first use; without sound it must go to the null driver before that.
        if (options.mute || Environment.GetEnvironmentVariable("REBOUND_NO_SOUND") == "1")
            NativeEnvironment.Set("ALSOFT_DRIVERS", "null");

        try
        {
            using var game = new ReboundGame(options, loadedReplay);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            Debug.LogError($"the window host stopped: {e.GetType().Name}: {e.Message}");
            return ExitCrashed;
        }
    }
}
