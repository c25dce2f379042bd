/*
 * Runs short scenes and reads what reached the audio layer: the list of recently played clips for
 * effects, the current track and volume for music. The effect tests pass a finished fixture
 * through WithSound, which unmutes it and empties the shared clip list, then act and compare Count
 * with the expected number. The volume tests set the preference and the mute flag themselves and
 * run one step before each check.
 */
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Tests.Game;

/// <summary>The effects beside the clip table and the music, as a player sets them off.</summary>
public class GameSoundTests
{
    /// <summary>
    /// Counts exact path matches since the list was last cleared, so a clip played twice gives 2.
    /// </summary>
    static int Count(string clip) => AudioOutput.recentlyPlayed.Count(p => p == clip);

    /// <summary>
    /// Takes a built fixture because AudioManager.instance must exist before it can be unmuted.
    /// Clearing last drops anything played while the level started.
    /// </summary>
    static LevelFixture WithSound(LevelFixture f)
    {
        AudioManager.instance.myAudioSource.mute = false;   // a fresh install starts with sound off
        AudioOutput.recentlyPlayed.Clear();
        return f;
    }

    [Fact]
    public void A_jump_sounds_once_per_jump_and_a_rebound_tile_springs()
    {
        using var f = WithSound(new LevelFixture("Level1", 0, TestMap.Room("Level1")));
        f.Step(20);
        f.Hold(Key.Up);
        f.Step(8);
        f.Release(Key.Up);
        // Long enough for the ball to land again, so a second sound on landing would raise the
        // count to 2.
        f.StepSeconds(1.5f);
        Assert.Equal(1, Count("sounds/jump.wav"));

        var rows = new string[12];
        // Each row is 40 cells wide. The two lowest rows are floor with B tiles in columns 10 to
        // 12 (10 + 3 + 27 = 40), and the ball starts at x = 11.5, over the middle one.
        for (int r = 0; r < 12; r++) rows[r] = r >= 10 ? new string('#', 10) + "BBB" + new string('#', 27) : "#" + new string('.', 38) + "#";
        using var g = WithSound(new LevelFixture("Level1", 0, new TestMap("Level1", rows).Ball(11.5f, 2.6f)));
        g.Step(20);
        g.Hold(Key.Up);
        g.Step(8);
        g.Release(Key.Up);
        Assert.Equal(1, Count("sounds/spring.wav"));
        Assert.Equal(0, Count("sounds/jump.wav"));
    }

    [Fact]
    public void The_flag_the_gate_and_the_win_each_have_their_sound()
    {
        var map = TestMap.Room("Level1").Point("SpawnPoint", 8f, 3f)
            .Point("Ring", 12f, 3f).Point("Ring", 16f, 3f).Point("Ring", 20f, 3f).Point("Exit", 30f, 3.2f);
        using var f = WithSound(new LevelFixture("Level1", 0, map));
        f.PlaceBall(new Vector2(8f, 2.6f));
        f.Step(2);
        Assert.Equal(1, Count("sounds/checkpoint.wav"));
        // The map has three rings; one visit to each opens the gate, and the count of 1 shows that
        // the earlier rings did not sound it.
        foreach (var x in new[] { 12f, 16f, 20f })
        {
            f.PlaceBall(new Vector2(x, 2.6f));
            f.Step(2);
        }
        Assert.Equal(1, Count("sounds/exit_open.wav"));
        f.StepSeconds(1.2f);
        f.PlaceBall(new Vector2(30f, 2.6f));
        f.StepUntil(() => Exit.instance.Entered, 10, "the ball entering the exit");
        // Entering the exit is still silent; the win sound comes with the won screen, up to 40
        // steps (0.8 s) later.
        Assert.Equal(0, Count("sounds/win.wav"));
        f.StepUntil(() => f.Level.LevelOverScreen.activeSelf, 40, "the won screen");
        Assert.Equal(1, Count("sounds/win.wav"));
        Assert.Equal(1, Count("sounds/exit_open.wav"));
    }

    [Theory]
    [InlineData(false, MusicPlayer.BrightMusic)]
    [InlineData(true, MusicPlayer.DarkMusic)]
    public void A_level_plays_the_loop_of_its_lighting(bool dark, string track)
    {
        var map = TestMap.Room("Level1");
        using var f = new LevelFixture("Level1", 0, dark ? map.Dark() : map);
        Assert.Equal(track, MusicOutput.current);
    }

    [Fact]
    public void The_menu_plays_its_own_loop()
    {
        using var f = new LevelFixture("MainScene");
        Assert.Equal(MusicPlayer.MenuMusic, MusicOutput.current);
    }

    [Theory]
    [InlineData(false, 40, 0f)]       // sound switched off: silent whatever the music volume
    [InlineData(true, 40, 0.4f)]
    [InlineData(true, 0, 0f)]
    [InlineData(true, 250, -1f)]      // out of range reads as the default
    [InlineData(true, -3, -1f)]
    public void The_music_volume_follows_its_setting_and_the_sound_switch(bool soundOn, int stored, float expected)
    {
        using var f = new LevelFixture();
        // Written straight to the stored key, so that values such as 250 and -3 reach the code
        // that reads the setting.
        PlayerPrefs.SetInt(GameSettings.MusicVolumeKey, stored);
        AudioManager.instance.myAudioSource.mute = !soundOn;
        f.Step();
        // A negative expectation marks the default; the cast keeps the division from being a
        // whole-number one.
        if (expected < 0f) expected = GameSettings.DefaultVolume / (float)GameSettings.MaxVolume;
        Assert.Equal(expected, MusicOutput.volume, 3);
    }

    [Fact]
    public void A_music_volume_changed_in_play_is_heard_on_the_next_frame()
    {
        using var f = new LevelFixture();
        PlayerPrefs.SetInt(GameSettings.MusicVolumeKey, 40);
        AudioManager.instance.myAudioSource.mute = false;
        f.Step();
        Assert.Equal(0.4f, MusicOutput.volume, 3);
        GameSettings.MusicVolume = 70;
        f.Step();
        Assert.Equal(0.7f, MusicOutput.volume, 3);
        // Muting brings the volume to 0 but must leave the setting alone: unmuting gives 0.7 again
        // without storing it anew.
        AudioManager.instance.myAudioSource.mute = true;
        f.Step();
        Assert.Equal(0f, MusicOutput.volume, 3);
        AudioManager.instance.myAudioSource.mute = false;
        f.Step();
        Assert.Equal(0.7f, MusicOutput.volume, 3);
    }
}
