namespace Rebound.Platform;

/// <summary>The command line shared by the window host, the headless runner and the tools.</summary>
public sealed class LaunchOptions
{
    public string scene;
    public string dataDir;
    public string language;
    /// <summary>True for --fullscreen, false for --windowed, null when neither was given.</summary>
    public bool? fullscreen;
    public bool mute;
    /// <summary>Quit after this many frames (null: run until closed or, headless, until the replay ends).</summary>
    public int? frames;
    public string screenshot;
    public string replay;
    public string record;
    public bool headless;
    /// <summary>--dev: level tools for map makers (F5 reloads the map, the ball tuning panel).</summary>
    public bool dev;
    /// <summary>The game's server (--server URL) for sign-in, leaderboard and cloud save; null uses the build's setting.</summary>
    public string server;

    public const string Usage =
        "usage: Rebound.Desktop [--scene NAME] [--data-dir DIR] [--language NAME] [--fullscreen|--windowed]\n" +
        "                       [--mute] [--frames N] [--screenshot FILE.png] [--replay FILE] [--record FILE] [--headless] [--dev]\n" +
        "                       [--server URL]";

    /// <summary>Reads the arguments; on a bad one returns false with a one-line reason.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--scene": options.scene = Value(); break;
                    case "--data-dir":
                        var d = Value();
                        // An empty folder name would quietly mean the player's real data folder.
                        if (string.IsNullOrWhiteSpace(d)) throw new FormatException("--data-dir needs a folder name, not an empty one");
                        options.dataDir = d; break;
                    case "--language": options.language = Value(); break;
                    case "--fullscreen":
                        if (options.fullscreen == false) throw new FormatException("--fullscreen and --windowed exclude each other");
                        options.fullscreen = true; break;
                    case "--windowed":
                        if (options.fullscreen == true) throw new FormatException("--fullscreen and --windowed exclude each other");
                        options.fullscreen = false; break;
                    case "--mute": options.mute = true; break;
                    case "--headless": options.headless = true; break;
                    case "--dev": options.dev = true; break;
                    case "--frames":
                        var f = Value();
                        if (!int.TryParse(f, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new FormatException($"--frames needs a whole number above 0, not '{f}'");
                        options.frames = n; break;
                    case "--screenshot":
                        var s = Value();
                        if (!s.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException($"--screenshot needs a .png file name, not '{s}'");
                        options.screenshot = s; break;
                    case "--replay":
                        options.replay = Value();
                        if (options.replay.Length == 0) throw new FormatException("--replay needs a file name");
                        break;
                    case "--record":
                        options.record = Value();
                        if (options.record.Length == 0) throw new FormatException("--record needs a file name");
                        break;
                    case "--server":
                        var url = Value();
                        if (!HttpGameServicesProvider.TryParseServer(url, out _)) throw new FormatException($"--server needs an http:// or https:// address, not '{url}'");
                        options.server = url; break;
                    default: throw new FormatException($"unknown argument '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                options = null;
                return false;
            }
        }
        return true;
    }
}
