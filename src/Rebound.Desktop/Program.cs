using Rebound.Platform;

namespace Rebound.Desktop;

static class Program
{
    const int ExitBadArguments = 2;
    const int ExitCrashed = 1;
    const int ExitNoDisplay = 3;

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

        // OpenAL opens its device on first use; without sound it must go to the null driver before that.
        if (options.mute || Environment.GetEnvironmentVariable("REBOUND_NO_SOUND") == "1")
            NativeEnvironment.Set("ALSOFT_DRIVERS", "null");

        try
        {
            using var game = new ReboundGame(options);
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
