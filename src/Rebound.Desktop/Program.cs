using Rebound.Platform;

namespace Rebound.Desktop;

static class Program
{
    const int ExitBadArguments = 2;
    const int ExitCrashed = 1;

    static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitBadArguments;
        }
        if (options.headless) return HeadlessRunner.Run(options);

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
