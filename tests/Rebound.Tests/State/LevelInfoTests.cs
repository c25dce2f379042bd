/*
 * Checks that the shipped level configuration is complete, that Load logs a malformed file and
 * gives 34 blank levels, and that Parse throws on a value out of range.
 */
using Rebound.State;
using Rebound.Tests.Storage;

namespace Rebound.Tests.State;

public class LevelInfoTests
{
    [Fact]
    public void TheShippedConfigurationHasEveryLevel()
    {
        using var folder = new DataFolder();
        var info = LevelInfo.LoadCampaign();
        Assert.Empty(folder.Log);
        Assert.Equal(34, info.levelRingCount.Length);
        Assert.Equal(34, info.levelballType.Length);
        Assert.Equal(34, info.starScores.Length);
        Assert.All(info.levelballType, t => Assert.InRange(t, 0, 1));
        Assert.All(info.starScores, s => Assert.True(s.star3 >= s.star2));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"levels\": []}")]
    [InlineData("not json")]
    public void AMalformedFileIsLoggedAndGivesBlankLevels(string json)
    {
        using var folder = new DataFolder();
        var path = folder.File("LevelInfo.json");
        File.WriteAllText(path, json);
        var info = LevelInfo.Load(path);
        Assert.Equal(34, info.levelRingCount.Length);
        Assert.All(info.levelRingCount, r => Assert.Equal(0, r));
        Assert.True(folder.Logged("LevelInfo couldn't be read"));
    }

    [Fact]
    public void OutOfRangeValuesAreRefused()
    {
        var good = File.ReadAllText(Rebound.Platform.ContentPaths.Get("levels", "LevelInfo.json"));
        Assert.NotNull(LevelInfo.Parse(good));
        // Turns the ball type of level 3 from 0 into 2, one past the highest allowed. The pattern
        // depends on the file's exact spacing and member order, so the NotEqual check proves that
        // the edit took place. The braces in ${1} keep the 2 from being read as part of the group
        // number.
        var bad = System.Text.RegularExpressions.Regex.Replace(good, "(\"level\": 3, \"ringCount\": \\d+, \"ballType\": )0", "${1}2");
        Assert.NotEqual(good, bad);
        Assert.Contains("ball type", Assert.Throws<InvalidDataException>(() => LevelInfo.Parse(bad)).Message);
    }
}
