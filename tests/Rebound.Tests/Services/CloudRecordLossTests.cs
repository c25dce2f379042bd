using Rebound.State;
using Rebound.Tests.Game;

namespace Rebound.Tests.Services;

public class CloudRecordLossTests
{
    [Theory]
    [InlineData(false, 1)]   // lives out twice: the lose path copies the unlocked flags into the cloud record
    [InlineData(true, 0)]    // declining the offer unlocks the same way but copies nothing
    public void The_third_loss_copies_the_unlocked_flags_into_the_record_only_on_the_lose_path(bool declineLast, int expected)
    {
        using var f = new LevelFixture("Level7", 0, TestMap.Room("Level7"));
        var record = GameServicesManager.instance.myDataObject;
        Assert.Equal(0, record.levelsUnlocked[7]);
        for (int loss = 1; loss <= 3; loss++)
        {
            if (loss > 1) { f.Level.RetryLevel(); f.Step(2); }
            f.Level.ShowPreEndScreen();
            if (declineLast && loss == 3) f.Click("PreEndScreen/Window/No");
            else { f.Level.GiveReward(); f.Level.ShowPreEndScreen(); }
        }
        Assert.True(GameData.Shared.scores.levelsUnlocked[7]);
        Assert.Same(record, GameServicesManager.instance.myDataObject);
        Assert.Equal(expected, record.levelsUnlocked[7]);
    }
}
