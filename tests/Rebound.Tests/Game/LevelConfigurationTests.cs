/*
 * Checks the level maps on disk against the shared level configuration. One test walks the
 * campaign's level numbers and needs a map for each; the other takes its cases from the map files
 * found, counts the objects in each map by class name and compares ring count and star thresholds
 * with the entry for that level.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>Every shipped map agrees with its configuration entry, so its exit opens after exactly its rings.</summary>
public class LevelConfigurationTests
{
    public static IEnumerable<object[]> Maps()
    {
        var files = Directory.GetFiles(ContentPaths.Get("levels"), "Level*.tmx");
        // Directory.GetFiles promises no order, so sorting keeps the case order stable; ordinal
        // order puts Level10 before Level2.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) yield return new object[] { Path.GetFileNameWithoutExtension(f) };
    }

    [Fact]
    public void Every_level_of_the_campaign_has_a_map()
    {
        // Goes by number because a missing map would simply produce no case in the theory below.
        for (int n = 1; n <= LevelInfo.LevelCount; n++)
            Assert.True(File.Exists(ContentPaths.Get("levels", $"Level{n}.tmx")), $"Level{n} has no map");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_ring_count_and_score_thresholds_fit_the_map(string level)
    {
        // Skips the five letters of "Level"; the configuration arrays start at zero, hence n - 1
        // below.
        int n = int.Parse(level.AsSpan(5));
        var map = new TiledSceneSource(ContentPaths.Get("levels"), new LevelObjectRegistry(), ContentPaths.Root).ReadMap(level);
        int rings = 0, checkpoints = 0, bubbles = 0, balls = 0, exits = 0;
        foreach (var layer in map.layers)
            if (layer is TiledObjectLayer objects)
                foreach (var o in objects.objects)
                    switch (o.className)
                    {
                        case "Ring": rings++; break;
                        case "SpawnPoint": checkpoints++; break;
                        case "LifeBubble": bubbles++; break;
                        case "Ball": balls++; break;
                        case "Exit": exits++; break;
                    }
        var info = LevelInfo.Shared;
        Assert.Equal(rings, info.levelRingCount[n - 1]);
        Assert.Equal((1, 1), (balls, exits));
        // Three stars within reach but short of the best score (most extras, not all); two stars for any clean win.
        int min = 500 * rings + Exit.RewardAmt;
        int max = min + 500 * checkpoints + 1000 * bubbles;
        var stars = info.starScores[n - 1];
        // With min 6500 and max 8000, star3 must lie from 7000 to 7500; the next check then needs
        // more than 7250, since exactly half the extras fails.
        Assert.InRange(stars.star3, max - 1000, max - 500);
        Assert.True(2 * (stars.star3 - min) > max - min, $"three stars at {stars.star3} need half the extras or less (rings alone score {min}, everything {max})");
        Assert.True(stars.star2 <= min, $"two stars at {stars.star2} are out of reach of a clean win that takes only the rings ({min})");
        Assert.Empty(Rebound.LevelCheck.LevelRules.CheckStars(Rebound.LevelCheck.LevelRules.Facts(n, map), info));
    }
}
