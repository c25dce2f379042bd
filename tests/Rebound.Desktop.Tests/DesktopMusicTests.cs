using Microsoft.Xna.Framework;
using Rebound.Desktop;

namespace Rebound.Desktop.Tests;

/// <summary>
/// The music stream on OpenAL's null device (which plays at real-time pace into nothing): it starts from samples
/// decoded off the main thread, keeps about a second queued so a long frame cannot drain it, and changes track
/// with a fade.
/// </summary>
public class DesktopMusicTests
{
    const float FrameSeconds = 1f / 60f;

    static DesktopMusic Open(out DesktopAudio audio)
    {
        NativeEnvironment.Set("ALSOFT_DRIVERS", "null");
        audio = new DesktopAudio();
        return new DesktopMusic(audio.EnsureDevice, new[] { MusicPlayer.MenuMusic, MusicPlayer.DarkMusic });
    }

    static void Frames(DesktopMusic music, int n)
    {
        for (int i = 0; i < n; i++)
        {
            FrameworkDispatcher.Update();   // what the game loop does each tick: played buffers are handed back
            music.Update(FrameSeconds);
            Thread.Sleep(16);
        }
    }

    [Fact]
    public void The_loop_streams_survives_a_long_frame_and_changes_track_with_a_fade()
    {
        var music = Open(out var audio);
        try
        {
            music.SetVolume(0.7f);
            music.PlayLoop(MusicPlayer.MenuMusic);
            for (int i = 0; i < 200 && music.PlayingPath == null; i++) Frames(music, 1);
            Assert.True(audio.EnsureDevice(), "OpenAL's null device could not be opened");
            Assert.Equal(MusicPlayer.MenuMusic, music.PlayingPath);
            Frames(music, 30);   // faded in
            Assert.Equal(0.7f, music.Gain, 3);
            Assert.True(music.PendingBuffers >= 3, $"queued {music.PendingBuffers}");

            // A frame of 0.8 s (a slow scene load) on the main thread: the queue still holds sound when it ends.
            Thread.Sleep(800);
            FrameworkDispatcher.Update();
            Assert.True(music.PendingBuffers >= 1, "the music ran dry during a long frame");

            music.PlayLoop(MusicPlayer.DarkMusic);
            Frames(music, 10);
            Assert.Equal(MusicPlayer.MenuMusic, music.PlayingPath);  // still fading out
            Assert.True(music.Gain < 0.7f);
            Frames(music, 60);
            Assert.Equal(MusicPlayer.DarkMusic, music.PlayingPath);

            music.SetVolume(0f);
            Frames(music, 2);
            Assert.Equal(0f, music.Gain);
        }
        finally
        {
            music.Dispose();
            audio.Dispose();
        }
    }
}
