using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;

namespace Rebound.LevelCheck;

/// <summary>
/// The campaign's level-design rules, checked against the maps, LevelInfo.json and the replays:
/// star thresholds that ask for most of the extras (not all) and give a clean run two stars; one new idea in each
/// of the first ten levels; checkpoints close enough together at expert pace (the replays are played as that
/// pace); and maps the ball can't leave. Each check returns the problems it found, one line each.
/// </summary>
public static class LevelRules
{
    public const int RingPoints = 500, CheckpointPoints = 500, BubblePoints = 1000;
    /// <summary>Longest stretch of play without a checkpoint, start or exit, at expert pace.</summary>
    public const float MaxCheckpointGapSeconds = 12f;
    /// <summary>How close the ball comes to a thing to have met it, and how soon after a checkpoint a new idea is first met.</summary>
    public const float MeetDistanceTiles = 2.5f, MaxFirstMeetSeconds = 6f;
    /// <summary>The levels that teach one new idea each.</summary>
    public const int TeachingLevels = 10;

    // How high the ball can rise above what it stands on (v^2 / 2g at world gravity 20), plus its own size.
    public const float JumpRiseSmallTiles = 10.5f * 10.5f / 40f;
    public const float JumpRiseBigTiles = 12f * 12f / 40f;
    /// <summary>A rebound tile's spring at its highest (19 units a second).</summary>
    public const float ReboundRiseTiles = 19f * 19f / 40f;
    public const float BallHeightMarginTiles = 1.5f;
    /// <summary>How far the ball can travel sideways during its highest rebound (7 units a second for 1.9 s).</summary>
    public const float SideDriftTiles = 14f;

    /// <summary>The idea each object class or layer teaches; classes not listed (rings, checkpoints, bubbles, exit, ball) are the basics.</summary>
    public static readonly IReadOnlyDictionary<string, string> IdeaOfClass = new Dictionary<string, string>
    {
        ["Spike"] = "spikes", ["Thorn"] = "thorns", ["Saw"] = "saws", ["SawBlade"] = "saws", ["Laser"] = "lasers",
        ["Acid"] = "acid", ["Void"] = "voids",
        ["Water"] = "water and ball size", ["Inflater"] = "water and ball size", ["Deflater"] = "water and ball size",
        ["FastMoveCube"] = "fast move", ["Floater"] = "floaters", ["GameplayGravity"] = "gravity switch",
        ["MovingPlatform"] = "moving platforms", ["PlatformStabilizer"] = "moving platforms", ["Rotator"] = "turning bars",
    };
    public const string ReboundTilesIdea = "rebound tiles";

    /// <summary>What a level's map holds that the rules look at.</summary>
    public sealed class LevelFacts
    {
        public int level;
        public TiledMap map;
        public int rings, checkpoints, bubbles;
        public readonly SortedSet<string> ideas = new(StringComparer.Ordinal);
        public int MinScore => RingPoints * rings + Exit.RewardAmt;
        public int ExtrasScore => CheckpointPoints * checkpoints + BubblePoints * bubbles;
        public int MaxScore => MinScore + ExtrasScore;
        public bool Has(string className) => Objects(map).Any(o => o.className == className);
    }

    public static TiledMap ReadMap(int level) =>
        new TiledSceneSource(ContentPaths.Get("levels"), new LevelObjectRegistry(), ContentPaths.Root).ReadMap("Level" + level);

    public static LevelFacts Facts(int level, TiledMap map)
    {
        var f = new LevelFacts { level = level, map = map };
        foreach (var o in Objects(map))
        {
            switch (o.className)
            {
                case "Ring": f.rings++; break;
                case "SpawnPoint": f.checkpoints++; break;
                case "LifeBubble": f.bubbles++; break;
            }
            if (IdeaOfClass.TryGetValue(o.className, out var idea)) f.ideas.Add(idea);
        }
        var blue = Layer(map, "BlueTiles");
        if (blue != null && blue.gids.Any(g => g != 0)) f.ideas.Add(ReboundTilesIdea);
        return f;
    }

    public static IEnumerable<TiledObject> Objects(TiledMap map) =>
        map.layers.OfType<TiledObjectLayer>().SelectMany(l => l.objects);

    static TiledTileLayer Layer(TiledMap map, string name) =>
        map.layers.OfType<TiledTileLayer>().FirstOrDefault(l => l.name == name);

    static bool Solid(TiledMap map, int column, int rowFromTop)
    {
        foreach (var name in new[] { "Ground", "BlueTiles" })
        {
            var l = Layer(map, name);
            if (l != null && l.GidAt(column, rowFromTop) != 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Three stars ask for most of the extras (checkpoints, bubbles) but not all of them, and sit near the best
    /// score; two stars come with any clean win, whatever extras it skipped (the lives cap does the rest).
    /// </summary>
    public static List<string> CheckStars(LevelFacts f, LevelInfo info)
    {
        var problems = new List<string>();
        string L = "Level" + f.level;
        int i = f.level - 1;
        if (info.levelRingCount[i] != f.rings) problems.Add($"{L}: LevelInfo says {info.levelRingCount[i]} rings, the map has {f.rings}");
        var s = info.starScores[i];
        if (s.star2 > f.MinScore)
            problems.Add($"{L}: two stars at {s.star2} are out of reach of a clean run that takes only the rings ({f.MinScore})");
        if (f.ExtrasScore < 1500)
            problems.Add($"{L}: the extras are worth only {f.ExtrasScore}: too few for three stars to mean most of them but not all");
        if (s.star3 > f.MaxScore - CheckpointPoints)
            problems.Add($"{L}: three stars at {s.star3} need every extra (best score {f.MaxScore}); leave room to miss one");
        if (s.star3 < f.MaxScore - BubblePoints)
            problems.Add($"{L}: three stars at {s.star3} are far below the best score {f.MaxScore}");
        if (2 * (s.star3 - f.MinScore) <= f.ExtrasScore)
            problems.Add($"{L}: three stars at {s.star3} need only half the extras or less ({s.star3 - f.MinScore} of {f.ExtrasScore})");
        if (s.star3 <= s.star2) problems.Add($"{L}: three stars at {s.star3} are not above two stars at {s.star2}");
        return problems;
    }

    /// <summary>
    /// The ball can't leave the map: the sides and the bottom are solid all along (a pit has a floor, and what
    /// kills in it shows). With a gravity switch or a floater the ball can fall or float up, so the top is solid all
    /// along too; under normal gravity a ball that rises past an open top falls back in, unless it rose near a side
    /// wall and can drift over it, so there the highest jump or rebound must stay inside the map.
    /// </summary>
    public static List<string> CheckBorders(LevelFacts f, int ballType)
    {
        var problems = new List<string>();
        var map = f.map;
        string L = "Level" + f.level;
        void Open(string edge, List<int> cells)
        {
            if (cells.Count > 0) problems.Add($"{L}: the {edge} edge is open at {Ranges(cells)}");
        }
        var left = new List<int>(); var right = new List<int>(); var bottom = new List<int>(); var top = new List<int>();
        for (int r = 0; r < map.height; r++)
        {
            if (!Solid(map, 0, r)) left.Add(r);
            if (!Solid(map, map.width - 1, r)) right.Add(r);
        }
        for (int c = 0; c < map.width; c++)
        {
            if (!Solid(map, c, map.height - 1)) bottom.Add(c);
            if (!Solid(map, c, 0)) top.Add(c);
        }
        Open("left", left); Open("right", right); Open("bottom", bottom);
        if (top.Count == 0) return problems;
        if (f.Has("GameplayGravity") || f.Has("Floater"))
        {
            Open("top", top);
            problems[^1] += f.Has("GameplayGravity") ? " (a gravity switch lets the ball fall up)" : " (a floater lets the ball rise)";
            return problems;
        }
        float reach = HighestReach(f, ballType, x => x < SideDriftTiles || x > map.width - SideDriftTiles);
        if (reach >= map.height)
            problems.Add($"{L}: near a side wall the ball can rise to {reach:0.0} tiles, over the top of the {map.height}-high map (open at {Ranges(top)})");
        return problems;
    }

    /// <summary>The highest point the top of the ball can reach: a jump from the highest ground, platform or water surface, or a rebound tile's spring.</summary>
    public static float HighestReach(LevelFacts f, int ballType, Func<float, bool> where)
    {
        var map = f.map;
        bool canBeBig = ballType == 1 || f.Has("Inflater");
        float jump = canBeBig ? JumpRiseBigTiles : JumpRiseSmallTiles;
        float reach = 0f;
        var blue = Layer(map, "BlueTiles");
        for (int c = 1; c < map.width - 1; c++)
            for (int r = 1; r < map.height; r++)
            {
                if (!where(c + 0.5f)) continue;
                if (!Solid(map, c, r) || Solid(map, c, r - 1)) continue;
                float surface = map.height - r;
                float rise = blue != null && blue.GidAt(c, r) != 0 ? Math.Max(jump, ReboundRiseTiles) : jump;
                reach = Math.Max(reach, surface + rise + BallHeightMarginTiles);
            }
        foreach (var o in Objects(map))
        {
            if (o.className == "MovingPlatform")
                foreach (var p in o.points) if (where(o.position.X + p.X)) reach = Math.Max(reach, o.position.Y + p.Y + 0.5f + jump + BallHeightMarginTiles);
            if (o.className == "Water" && where(o.position.X))
                reach = Math.Max(reach, o.position.Y + o.size.Y / 2f + jump + BallHeightMarginTiles);
        }
        return reach;
    }

    /// <summary>Each of the first ten levels brings exactly one idea the earlier levels haven't shown (level 1 only the basics).</summary>
    public static List<string> CheckIdeas(IReadOnlyList<LevelFacts> campaign)
    {
        var problems = new List<string>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in campaign.OrderBy(f => f.level))
        {
            var fresh = f.ideas.Where(i => !known.Contains(i)).ToList();
            if (f.level <= TeachingLevels)
            {
                int wanted = f.level == 1 ? 0 : 1;
                if (fresh.Count != wanted)
                    problems.Add($"Level{f.level}: brings {fresh.Count} new ideas ({string.Join(", ", fresh)}); it should bring {(wanted == 0 ? "only the basics" : "one")}");
            }
            known.UnionWith(f.ideas);
        }
        return problems;
    }

    /// <summary>The new ideas of each level, for the report.</summary>
    public static Dictionary<int, List<string>> NewIdeas(IReadOnlyList<LevelFacts> campaign)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        var result = new Dictionary<int, List<string>>();
        foreach (var f in campaign.OrderBy(f => f.level))
        {
            result[f.level] = f.ideas.Where(i => !known.Contains(i)).ToList();
            known.UnionWith(f.ideas);
        }
        return result;
    }

    /// <summary>What playing a level's replay showed.</summary>
    public sealed class ReplayRun
    {
        public string result;
        public int stars, score, lives;
        public long steps;
        /// <summary>Steps (from the scene start) at which a new checkpoint was reached.</summary>
        public readonly List<long> checkpointSteps = new();
        public bool lifeLost;
        /// <summary>The ball's centre at every step from the scene start (hidden steps keep the last place).</summary>
        public readonly List<Vector2> path = new();
    }

    /// <summary>Plays a replay headless as the runner does, noting the step of each new checkpoint and any lost life.</summary>
    public static ReplayRun PlayReplay(string replayPath, Action<long, Ball> everyStep = null)
    {
        var replay = Replay.Load(replayPath);
        var run = new ReplayRun();
        var dataDir = Directory.CreateTempSubdirectory("rebound-levelcheck").FullName;
        var oldSink = Debug.LogSink;
        Debug.LogSink = _ => { };
        Application.isHeadless = true;
        var engine = Engine.Create();
        try
        {
            GameSetup.Configure(engine, new LaunchOptions { replay = replayPath, dataDir = dataDir });
            GameSetup.BeforeFirstScene(replay.scene);
            if (!engine.LoadSceneNow(replay.scene)) { run.result = "not loaded"; return run; }
            Input.source = new ReplayInputSource(replay);
            long limit = replay.endStep ?? HeadlessRunner.MaxFramesWithoutLimit;
            Vector2? spawn = null;
            int lives = -1;
            for (long frame = 0; frame < limit; frame++)
            {
                engine.Frame(HeadlessRunner.FrameSeconds);
                var lm = LevelManager.instance;
                if (everyStep != null && Ball.instance != null) everyStep(Time.fixedStepCount, Ball.instance);
                if (Ball.instance != null)
                    while (run.path.Count <= Time.fixedStepCount) run.path.Add(Ball.instance.transform.position);
                if (lm != null && Time.frameCount > 0)
                {
                    if (spawn == null) spawn = lm.spawnPosition;
                    else if (lm.spawnPosition != spawn.Value) { spawn = lm.spawnPosition; run.checkpointSteps.Add(Time.fixedStepCount); }
                    if (lives >= 0 && lm.livesCount < lives) run.lifeLost = true;
                    lives = lm.livesCount;
                }
                if (RunReport.IsOver) break;
            }
            run.result = RunReport.result;
            run.stars = RunReport.stars;
            run.score = RunReport.score;
            run.lives = RunReport.lives;
            run.steps = Time.fixedStepCount;
            return run;
        }
        finally
        {
            Input.source = null;
            engine.Shutdown();
            Debug.LogSink = oldSink;
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    /// <summary>The replay wins with three stars and no life lost, and no stretch between start, checkpoints and exit runs over the limit.</summary>
    public static List<string> CheckReplay(LevelFacts f, ReplayRun run)
    {
        var problems = new List<string>();
        string L = "Level" + f.level;
        if (run.result != RunReport.Won) { problems.Add($"{L}: the replay ends {run.result}, not won"); return problems; }
        if (run.stars != 3) problems.Add($"{L}: the replay wins with {run.stars} stars (score {run.score}), not 3");
        if (run.lifeLost) problems.Add($"{L}: the replay loses a life, so it doesn't show expert pace");
        long last = 0;
        int maxSteps = (int)MathF.Round(MaxCheckpointGapSeconds / Time.FixedStepSeconds);
        var marks = run.checkpointSteps.Append(run.steps).ToList();
        for (int k = 0; k < marks.Count; k++)
        {
            long gap = marks[k] - last;
            string from = k == 0 ? "the start" : $"checkpoint {k}";
            string to = k == marks.Count - 1 ? "the exit" : $"checkpoint {k + 1}";
            if (gap > maxSteps)
                problems.Add($"{L}: {gap * Time.FixedStepSeconds:0.0} s from {from} to {to} at expert pace (at most {MaxCheckpointGapSeconds:0} s)");
            last = marks[k];
        }
        return problems;
    }

    /// <summary>
    /// Where a teaching level's new idea is first met: the first step the replay's ball comes within
    /// <see cref="MeetDistanceTiles"/> of an object that carries it, and how long after the start or the last
    /// checkpoint that is (what a mistake there costs). Rebound tiles are met at their cells. Null when never met.
    /// </summary>
    public static (long step, float secondsSinceCheckpoint, string what)? FirstMeeting(LevelFacts f, string idea, ReplayRun run)
    {
        var things = Objects(f.map).Where(o => IdeaOfClass.TryGetValue(o.className, out var i) && i == idea).ToList();
        var blue = Layer(f.map, "BlueTiles");
        if (idea == ReboundTilesIdea && blue != null)
            for (int c = 0; c < f.map.width; c++)
                for (int r = 0; r < f.map.height; r++)
                    if (blue.GidAt(c, r) != 0)
                        things.Add(new TiledObject { className = "rebound tile", id = c, position = new Vector2(c + 0.5f, f.map.height - r - 0.5f), size = Vector2.One });
        if (things.Count == 0) return null;
        for (int step = 0; step < run.path.Count; step++)
        {
            foreach (var o in things)
            {
                if (DistanceTo(o, run.path[step]) > MeetDistanceTiles) continue;
                long since = step - run.checkpointSteps.Where(c => c <= step).DefaultIfEmpty(0).Max();
                return (step, since * Time.FixedStepSeconds, $"{o.className} {o.id}");
            }
        }
        return null;
    }

    static float DistanceTo(TiledObject o, Vector2 p)
    {
        var centre = o.position;
        if (o.points.Length > 0)
            return o.points.Min(q => Vector2.Distance(centre + q, p));
        var half = o.size / 2f;
        float dx = Math.Max(Math.Abs(p.X - centre.X) - half.X, 0f), dy = Math.Max(Math.Abs(p.Y - centre.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A teaching level meets its new idea soon after a checkpoint (or the start), where a mistake is cheap.</summary>
    public static List<string> CheckFirstMeeting(LevelFacts f, IReadOnlyCollection<string> newIdeas, ReplayRun run)
    {
        var problems = new List<string>();
        foreach (var idea in newIdeas)
        {
            var met = FirstMeeting(f, idea, run);
            if (met == null) continue;
            if (met.Value.secondsSinceCheckpoint > MaxFirstMeetSeconds)
                problems.Add($"Level{f.level}: {idea} are first met ({met.Value.what}) {met.Value.secondsSinceCheckpoint:0.0} s after the last checkpoint; a first mistake should cost at most {MaxFirstMeetSeconds:0} s");
        }
        return problems;
    }

    /// <summary>Longest stretch without a checkpoint in a replay, in seconds.</summary>
    public static float LongestGapSeconds(ReplayRun run)
    {
        long last = 0, worst = 0;
        foreach (var s in run.checkpointSteps.Append(run.steps)) { worst = Math.Max(worst, s - last); last = s; }
        return worst * Time.FixedStepSeconds;
    }

    static string Ranges(List<int> cells)
    {
        var parts = new List<string>();
        for (int i = 0; i < cells.Count;)
        {
            int j = i;
            while (j + 1 < cells.Count && cells[j + 1] == cells[j] + 1) j++;
            parts.Add(i == j ? $"{cells[i]}" : $"{cells[i]}-{cells[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }
}
