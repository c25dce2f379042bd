/*
 * Picks a benchmark by the first argument and returns that benchmark's result as the process exit
 * code. Modes differ in how they get their arguments: some receive the whole array, with the mode
 * name still at index 0, others a slice or values already parsed here with defaults filled in.
 */
namespace Rebound.Bench;

/// <summary>Benchmarks, one mode per first argument: <c>dotnet run --project tools/bench -c Release -- MODE</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // No argument becomes an empty mode, which matches no case and so prints the usage and
        // returns 2.
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "physics":
                return PhysicsBench.Run();
            case "level-physics":
                // "full" counts only as the third argument, so a level must be named before it.
                if (args.Length > 2 && args[2] == "full") return LevelBench.RunFullPhysics(args[1]);
                return LevelBench.RunPhysics(args.Length > 1 ? args[1] : "Level1");
            case "all":
                return LevelBench.RunAll();
            case "movers":
                return MoverBench.Run(args);
            case "map-load":
                return MapLoadBench.Run(args);
            case "menu":
                return MenuBench.Run(args.Length > 1 ? args[1] : "Level1");
            case "level-appear":
                return LevelAppearBench.Run(args);
            case "video":
                return VideoBench.Run();
            case "frame":
                return FrameBench.Run(args, bareOnly: false);
            case "bare-frame":
                return FrameBench.Run(args, bareOnly: true);
            case "frame-phases":
                return FrameBench.Run(args, bareOnly: false, phases: true);
            case "frame-run":
                return FrameBench.RunWindow(args);
            case "bare-run":
                return FrameBench.RunBare(args);
            case "replay-hash":
                // The mode name is cut off because ReplayHash.Run takes each element as a level,
                // and an empty array as all levels with replays.
                return ReplayHash.Run(args[1..]);
            case "replay-loop":
                // The count defaults to 50; text that is not an integer makes int.Parse throw.
                return LevelBench.RunReplayLoop(args.Length > 1 ? args[1] : "Level1", args.Length > 2 ? int.Parse(args[2]) : 50);
            case "replay":
                return LevelBench.RunReplay(args.Length > 1 ? args[1] : "Level1");
            default:
                Console.Error.WriteLine("usage: Rebound.Bench MODE   (modes: physics, level-physics [LevelN [full]], all, movers [N], replay [LevelN], replay-hash [LevelN...], menu [LevelN], frame [LevelN|all [FRAMES]], bare-frame [LevelN [FRAMES]], frame-phases [LevelN|all [FRAMES]], map-load [W H RINGS], level-appear [published|run|both|FOLDER]... [STARTS], video)");
                return 2;
        }
    }
}
