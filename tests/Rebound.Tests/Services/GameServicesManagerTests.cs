/*
 * Drives GameServicesManager through a ScriptedProvider, which notes each request and holds the
 * callback of a save or restore until the test answers it. A transfer is asked for by setting the
 * static flag isWritingGame or isReadingGame; the next frame passes it to the provider, so a test
 * must run a frame before it reaches for writes[0] or reads[0]. The flag stays set until the
 * answer or the timeout clears it. A restore decodes the bytes into a record and copies that over
 * the local progress; the tests of the copying rules skip the provider by setting myDataObject and
 * calling WriteGameValues themselves.
 */
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Services;

public class GameServicesManagerTests
{
    [Fact]
    public void First_leaderboard_press_while_signed_out_only_signs_in_and_the_second_sends_the_total_score()
    {
        var provider = new ScriptedProvider();
        using var f = new ServicesFixture(provider);
        GameManager.TotalGameScore = 48250;

        f.ClickHandlerButton("Leaderboard");
        Assert.Equal(1, provider.signInRequests);
        Assert.Empty(provider.reports);
        Assert.True(f.Logged("game services: signed in"));
        Assert.False(Rebound.Scenes.LeaderboardPanel.IsOpen);

        f.ClickHandlerButton("Leaderboard");
        // The count is still 1 because the second press finds the player signed in and goes
        // straight on to sending the score and opening the board.
        Assert.Equal(1, provider.signInRequests);
        Assert.Equal(new[] { (48250L, BuildSettings.LeaderboardId) }, provider.reports);
        Assert.True(Rebound.Scenes.LeaderboardPanel.IsOpen);
    }

    [Fact]
    public void A_negative_score_is_sent_as_a_negative_64_bit_value()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        GameManager.TotalGameScore = -7;
        f.ClickHandlerButton("Leaderboard");
        // The sign must survive the widening: going through an unsigned 32-bit value would turn -7
        // into 4294967289.
        Assert.Equal(-7L, Assert.Single(provider.reports).score);
    }

    [Fact]
    public void Without_a_network_the_leaderboard_press_shows_the_notice_and_sends_nothing()
    {
        // Already signed in, so the missing network is the only thing that can stop this press.
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        Device.internetOverride = false;
        f.ClickHandlerButton("Leaderboard");
        Assert.Empty(provider.reports);
        Assert.Equal(0, provider.signInRequests);
        Assert.Equal("Internet not available", Toast.CurrentText);
    }

    [Fact]
    public void A_failed_sign_in_is_only_logged()
    {
        var provider = new ScriptedProvider { acceptSignIn = false };
        using var f = new ServicesFixture(provider);
        f.ClickHandlerButton("Leaderboard");
        Assert.True(f.Logged("game services: sign-in failed"));
        Assert.Empty(provider.reports);
        Assert.False(GameServicesManager.IsAuthenticated());
    }

    [Fact]
    public void ObjectToByteArray_of_null_is_null()
    {
        Assert.Null(GameServicesManager.ObjectToByteArray(null));
        // Null passes through as null, but an object that is not a supported record throws instead
        // of giving null as well.
        Assert.Throws<NotSupportedException>(() => GameServicesManager.ObjectToByteArray(new object()));
    }

    [Fact]
    public void A_record_entry_of_2_leaves_its_level_locked_and_only_1_unlocks()
    {
        using var f = new ServicesFixture(new ScriptedProvider());
        var record = GameServicesManager.NewRecord();
        // The copy tests for exactly 1, not for any non-zero value, so 2 must leave the level
        // locked.
        record.levelsUnlocked[4] = 2;
        record.levelsUnlocked[5] = 1;
        f.Manager.myDataObject = record;
        f.Manager.WriteGameValues();
        Assert.False(f.Progress.levelsUnlocked[4]);
        Assert.True(f.Progress.levelsUnlocked[5]);
    }

    [Fact]
    public void Extra_record_entries_are_ignored_and_missing_ones_keep_the_local_values()
    {
        using var f = new ServicesFixture(new ScriptedProvider());
        int n = f.Progress.levelsUnlocked.Length;
        // A marker in the last slot: the first copy must replace it, since the record is long
        // enough to reach that index.
        f.Progress.levelScores[n - 1] = 999;
        var record = new GameServicesManager.DataClass();
        // Each list gets 20 entries more than the local arrays hold. Scores are i + 1, so the last
        // local index, n - 1, must receive n.
        for (int i = 0; i < n + 20; i++) { record.levelStars.Add(i < 3 ? 2 : 0); record.levelScores.Add(i + 1); record.levelsUnlocked.Add(1); }
        f.Manager.myDataObject = record;
        f.Manager.WriteGameValues();
        Assert.Equal(n, f.Progress.levelsUnlocked.Length);
        Assert.All(f.Progress.levelsUnlocked, Assert.True);
        Assert.Equal(n, f.Progress.levelScores[n - 1]);

        // Only the score list is cut, to indexes 0 to 9. The second copy must stop there for
        // scores, so index 9 gets 10 again and the last slot keeps the n it got from the first
        // copy.
        record.levelScores.RemoveRange(10, record.levelScores.Count - 10);
        f.Manager.WriteGameValues();
        Assert.Equal(10, f.Progress.levelScores[9]);
        Assert.Equal(n, f.Progress.levelScores[n - 1]);
    }

    [Fact]
    public void A_restore_never_locks_a_level_that_is_unlocked_here()
    {
        using var f = new ServicesFixture(new ScriptedProvider());
        f.Progress.levelsUnlocked[7] = true;
        var record = GameServicesManager.NewRecord();
        // A new record does not unlock level 7, yet the copy leaves the local unlock standing:
        // record entries can add unlocks but not take them away.
        f.Manager.myDataObject = record;
        f.Manager.WriteGameValues();
        Assert.True(f.Progress.levelsUnlocked[7]);
    }

    [Fact]
    public void The_save_fills_all_three_lists_from_the_local_progress_and_clears_its_flag_on_success()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        f.Progress.levelStars[2] = 3;
        f.Progress.levelScores[2] = 12000;
        f.Progress.levelsUnlocked[3] = true;

        // Setting the flag is the whole request; the manager picks it up in the next frame.
        GameServicesManager.isWritingGame = true;
        f.Frames(1);
        var (slot, data, done) = Assert.Single(provider.writes);
        Assert.Equal(GameServicesManager.SavedGameSlot, slot);
        // The provider has the data but has not answered, so the save still counts as running.
        Assert.True(GameServicesManager.isWritingGame);
        var stored = DataClassFormat.Read(data);
        Assert.Equal(3, stored.levelStars[2]);
        Assert.Equal(12000, stored.levelScores[2]);
        Assert.Equal(1, stored.levelsUnlocked[3]);
        Assert.Equal(f.Progress.levelsUnlocked.Length, stored.levelsUnlocked.Count);

        done(true);
        Assert.False(GameServicesManager.isWritingGame);
        // Further frames show that the cleared flag does not start a second write.
        f.Frames(3);
        Assert.Single(provider.writes);
    }

    [Fact]
    public void A_failed_save_clears_its_flag_and_says_so()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        GameServicesManager.isWritingGame = true;
        f.Frames(1);
        provider.writes[0].done(false);
        Assert.False(GameServicesManager.isWritingGame);
        Assert.Equal(GameServicesManager.SaveFailedText, Toast.CurrentText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transfer_the_provider_never_answers_times_out_in_real_time_and_a_late_answer_is_ignored(bool save)
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        Time.timeScale = 0f; // a paused game still lets the panel go: the wait counts real time
        if (save) GameServicesManager.isWritingGame = true; else GameServicesManager.isReadingGame = true;
        // The timeout expressed in fixed steps, one per frame. The checks fall 5 frames before it
        // and 5 frames after it, which leaves room for rounding in the cast.
        int frames = (int)(GameServicesManager.TransferTimeoutSeconds / Time.FixedStepSeconds);
        f.Frames(frames - 5);
        Assert.True(save ? GameServicesManager.isWritingGame : GameServicesManager.isReadingGame);
        f.Frames(10);
        Assert.False(GameServicesManager.isWritingGame);
        Assert.False(GameServicesManager.isReadingGame);
        Assert.True(f.Logged("timed out"));

        if (!save)
        {
            // The late answer is a valid record that would unlock level 20, so the level staying
            // locked shows that the answer was dropped and not merely unreadable.
            var record = GameServicesManager.NewRecord();
            record.levelsUnlocked[20] = 1;
            provider.reads[0].done(DataClassFormat.ToBytes(record));
            Assert.False(f.Progress.levelsUnlocked[20]);
        }
        // One request in total: running into the timeout does not send the transfer again.
        Assert.Equal(1, save ? provider.writes.Count : provider.reads.Count);
    }

    /// <summary>
    /// Each case fails for its own reason: no bytes, bytes in no known format, a well-formed stream
    /// of another type, a record cut after 40 bytes, and a record that can be written but holds a
    /// star count of 5, which the restore refuses.
    /// </summary>
    public static TheoryData<string, byte[]> BadRecords() => new()
    {
        { "nothing stored", null },
        { "not a stream", new byte[] { 1, 2, 3, 4, 5 } },
        { "the save file's record", GameScoreFormat.ToBytes(GameScore.Shipped()) },
        { "a truncated record", DataClassFormat.ToBytes(GameServicesManager.NewRecord())[..40] },
        { "five stars", DataClassFormat.ToBytes(new GameServicesManager.DataClass { levelStars = { 5 } }) },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_restore_of_anything_but_a_record_leaves_the_progress_alone_and_clears_its_flag(string what, byte[] bytes)
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        f.Progress.levelScores[0] = 321;
        // The progress is compared as serialised bytes, so a change to any stored value shows,
        // even if the same object is altered in place. The score of 321 set before it makes a
        // reset to fresh progress show too.
        var before = GameScoreFormat.ToBytes(f.Progress);
        var recordBefore = f.Manager.myDataObject;
        GameServicesManager.isReadingGame = true;
        f.Frames(1);
        provider.reads[0].done(bytes);
        Assert.False(GameServicesManager.isReadingGame);
        Assert.Equal(before, GameScoreFormat.ToBytes(f.Progress));
        Assert.Same(recordBefore, f.Manager.myDataObject);
        Assert.Equal(GameServicesManager.RestoreFailedText, Toast.CurrentText);
        // The label only names the case in the test output; reading it here keeps the parameter in
        // use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_restored_record_with_more_levels_than_this_game_restores_the_ones_it_has()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        int n = f.Progress.levelsUnlocked.Length;
        var record = new GameServicesManager.DataClass();
        for (int i = 0; i < n + 50; i++) { record.levelStars.Add(1); record.levelScores.Add(10); record.levelsUnlocked.Add(1); }
        GameServicesManager.isReadingGame = true;
        f.Frames(1);
        provider.reads[0].done(DataClassFormat.ToBytes(record));
        Assert.Equal(n, f.Progress.levelScores.Length);
        Assert.All(f.Progress.levelScores, s => Assert.Equal(10, s));
        Assert.All(f.Progress.levelsUnlocked, Assert.True);
    }

    [Fact]
    public void A_restore_copies_the_record_over_the_progress_and_updates_the_total()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        var record = GameServicesManager.NewRecord();
        record.levelStars[0] = 3; record.levelScores[0] = 9000; record.levelsUnlocked[1] = 1;
        record.levelScores[1] = 1000;
        GameServicesManager.isReadingGame = true;
        f.Frames(1);
        provider.reads[0].done(DataClassFormat.ToBytes(record));
        Assert.False(GameServicesManager.isReadingGame);
        Assert.Equal(3, f.Progress.levelStars[0]);
        Assert.Equal(9000, f.Progress.levelScores[0]);
        Assert.True(f.Progress.levelsUnlocked[1]);
        // The total is worked out again from the restored scores: 9000 + 1000 = 10000.
        Assert.Equal(10000, GameManager.TotalGameScore);
    }

    [Fact]
    public void Completions_from_a_worker_thread_arrive_on_the_main_thread_at_the_next_frame()
    {
        var provider = new ScriptedProvider { signedIn = true };
        using var f = new ServicesFixture(provider);
        GameServicesManager.isWritingGame = true;
        f.Frames(1);
        var pump = ServiceEventPump.ForCurrentEngine();
        // Managed thread ids are positive, so -1 means that the posted action has not run.
        int main = Environment.CurrentManagedThreadId, seen = -1;
        var t = new Thread(() => pump.Post(() => { seen = Environment.CurrentManagedThreadId; provider.writes[0].done(true); }, "test"));
        t.Start(); t.Join();
        // Join guarantees that the action is queued by now. The flag is still set, so posting did
        // not run it on the worker; the next frame does, on the main thread.
        Assert.True(GameServicesManager.isWritingGame);
        f.Frames(1);
        Assert.Equal(main, seen);
        Assert.False(GameServicesManager.isWritingGame);
    }
}
