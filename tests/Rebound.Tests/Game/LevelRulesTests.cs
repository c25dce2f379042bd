using System.Numerics;
using Rebound.LevelCheck;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>
/// The campaign keeps its level-design rules (tools/levelcheck): star thresholds, closed maps, checkpoints close
/// together at the replays' pace, one new idea in each of the first ten levels; and each rule catches its fault
/// on a small map built here.
/// </summary>
public class LevelRulesTests
{
    public static IEnumerable<object[]> Levels()
    {
        for (int n = 1; n <= LevelInfo.LevelCount; n++) yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_keeps_the_star_and_border_rules(int level)
    {
        var info = LevelInfo.LoadCampaign();
        var facts = LevelRules.Facts(level, LevelRules.ReadMap(level));
        var problems = LevelRules.CheckStars(facts, info);
        problems.AddRange(LevelRules.CheckBorders(facts, info.levelballType[level - 1]));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_replay_wins_with_three_stars_and_no_long_stretch_without_a_checkpoint(int level)
    {
        var facts = LevelRules.Facts(level, LevelRules.ReadMap(level));
        var run = LevelRules.PlayReplay(ContentPaths.Get("replays", $"Level{level}.replay"));
        var problems = LevelRules.CheckReplay(facts, run);
        if (level <= LevelRules.TeachingLevels)
        {
            // The level's new idea is met where a mistake costs little: soon after a checkpoint or the start.
            var campaign = Enumerable.Range(1, level).Select(n => LevelRules.Facts(n, LevelRules.ReadMap(n))).ToList();
            problems.AddRange(LevelRules.CheckFirstMeeting(facts, LevelRules.NewIdeas(campaign)[level], run));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(facts.checkpoints, run.checkpointSteps.Count);
    }

    [Fact]
    public void Each_of_the_first_ten_levels_brings_one_new_idea()
    {
        var campaign = Enumerable.Range(1, LevelInfo.LevelCount).Select(n => LevelRules.Facts(n, LevelRules.ReadMap(n))).ToList();
        var problems = LevelRules.CheckIdeas(campaign);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- the rules on small maps ----

    /// <summary>A 20 × 8 map with solid sides and floor; the top row solid when asked, a pit in the floor when asked.</summary>
    static TiledMap Box(bool closedTop, int pitFrom = -1, int pitTo = -1, params TiledObject[] objects)
    {
        const int w = 20, h = 8;
        var map = new TiledMap { fileName = "Test.tmx", width = w, height = h, tileWidth = 128, tileHeight = 128 };
        var ground = new TiledTileLayer { name = "Ground", width = w, height = h, gids = new int[w * h] };
        for (int r = 0; r < h; r++) { ground.gids[r * w] = 1; ground.gids[r * w + w - 1] = 1; }
        for (int c = 0; c < w; c++)
        {
            if (c < pitFrom || c > pitTo) ground.gids[(h - 1) * w + c] = 1;
            if (closedTop) ground.gids[c] = 1;
        }
        map.layers.Add(ground);
        var layer = new TiledObjectLayer { name = "Objects" };
        layer.objects.AddRange(objects);
        map.layers.Add(layer);
        return map;
    }

    static TiledObject Obj(string className, float x = 5, float y = 2) => new() { className = className, position = new Vector2(x, y) };

    [Theory]
    [InlineData(false, "GameplayGravity", -1, "top edge is open")]
    [InlineData(false, "Floater", -1, "top edge is open")]
    [InlineData(true, "GameplayGravity", -1, null)]
    [InlineData(false, "Spike", -1, null)]          // normal gravity, nothing to rise high on: an open sky is fine
    [InlineData(true, "Spike", 8, "bottom edge is open")]
    public void A_map_the_ball_could_leave_is_reported(bool closedTop, string thing, int pit, string expected)
    {
        var map = pit < 0 ? Box(closedTop, -1, -1, Obj(thing)) : Box(closedTop, pit, pit + 2, Obj(thing));
        var problems = LevelRules.CheckBorders(LevelRules.Facts(1, map), 0);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void A_rebound_tile_near_a_wall_under_an_open_top_is_reported()
    {
        var map = Box(closedTop: false);
        var blue = new TiledTileLayer { name = "BlueTiles", width = map.width, height = map.height, gids = new int[map.width * map.height] };
        blue.gids[(map.height - 2) * map.width + 3] = 5;   // a rebound tile on the floor, three tiles from the left wall
        map.layers.Insert(1, blue);
        var problems = LevelRules.CheckBorders(LevelRules.Facts(1, map), 0);
        Assert.Contains(problems, p => p.Contains("near a side wall"));
    }

    // Two rings, two checkpoints, one bubble: 6000 with the rings only, 8000 with everything.
    [Theory]
    [InlineData(7500, 6000, null)]
    [InlineData(7000, 6000, "need only half")]
    [InlineData(8000, 6000, "need every extra")]
    [InlineData(7500, 6500, "out of reach of a clean run")]
    [InlineData(6500, 6000, "far below the best score")]
    public void Star_thresholds_ask_for_most_extras_but_not_all_and_give_a_clean_run_two_stars(int star3, int star2, string expected)
    {
        var map = Box(true, -1, -1, Obj("Ring"), Obj("Ring"), Obj("SpawnPoint"), Obj("SpawnPoint"), Obj("LifeBubble"));
        var info = new LevelInfo { levelRingCount = new[] { 2 }, levelballType = new[] { 0 }, starScores = new[] { new StarScores { star3 = star3, star2 = star2 } } };
        var problems = LevelRules.CheckStars(LevelRules.Facts(1, map), info);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Theory]
    [InlineData(new long[] { 600, 1200 }, 1800, 3, null)]
    [InlineData(new long[] { 601 }, 900, 3, "from the start to checkpoint 1")]
    [InlineData(new long[] { 300, 500 }, 1101, 3, "from checkpoint 2 to the exit")]
    [InlineData(new long[] { 300 }, 600, 2, "with 2 stars")]
    public void A_replay_with_a_long_stretch_or_fewer_stars_is_reported(long[] checkpoints, long end, int stars, string expected)
    {
        var run = new LevelRules.ReplayRun { result = RunReport.Won, stars = stars, steps = end };
        run.checkpointSteps.AddRange(checkpoints);
        var problems = LevelRules.CheckReplay(LevelRules.Facts(1, Box(true)), run);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Theory]
    [InlineData(new[] { "", "Spike", "Acid" }, null)]
    [InlineData(new[] { "", "Spike,Thorn", "Acid" }, "Level2: brings 2 new ideas")]
    [InlineData(new[] { "", "Spike", "Spike" }, "Level3: brings 0 new ideas")]
    [InlineData(new[] { "Saw", "Spike", "Acid" }, "Level1: brings 1 new ideas")]
    [InlineData(new[] { "", "Water", "Inflater,Deflater" }, "Level3: brings 0 new ideas")]   // pumps and water are one idea
    public void A_teaching_level_that_brings_more_or_less_than_one_idea_is_reported(string[] levels, string expected)
    {
        var campaign = levels.Select((things, i) =>
            LevelRules.Facts(i + 1, Box(true, -1, -1, things.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => Obj(t)).ToArray()))).ToList();
        var problems = LevelRules.CheckIdeas(campaign);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Theory]
    [InlineData(100, 0, null)]                   // met 2 s after the start
    [InlineData(500, 0, "first met")]            // met 10 s after the start: a mistake costs too much
    [InlineData(500, 300, null)]                 // met 4 s after a checkpoint
    public void A_new_idea_met_long_after_the_last_checkpoint_is_reported(int stepAtSpike, int checkpointStep, string expected)
    {
        var facts = LevelRules.Facts(2, Box(true, -1, -1, Obj("Spike", 15, 1.5f)));
        var run = new LevelRules.ReplayRun { result = RunReport.Won, stars = 3, steps = 700 };
        if (checkpointStep > 0) run.checkpointSteps.Add(checkpointStep);
        // The ball waits far from the spike, then is beside it from the given step on.
        for (int step = 0; step <= 700; step++) run.path.Add(step < stepAtSpike ? new Vector2(2, 1.5f) : new Vector2(14, 1.5f));
        var problems = LevelRules.CheckFirstMeeting(facts, new[] { "spikes" }, run);
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }
}
