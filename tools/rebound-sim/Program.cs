using Rebound.Platform;

// The headless runner as its own program: same arguments as the game, no window, one JSON line out.
if (!LaunchOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
return HeadlessRunner.Run(options);
