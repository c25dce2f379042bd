using System.Diagnostics;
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
    const int LongFrameMs = 800;
    /// <summary>How much longer than asked a long frame may last and still be a fair test of the queued second.</summary>
    const int StallSlackMs = 100;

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

    /// <summary>Runs frames until the condition holds; the tracks decode on worker threads, which a busy machine may hold up.</summary>
    static void FramesUntil(DesktopMusic music, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), what);
            Frames(music, 1);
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
            FramesUntil(music, () => music.PlayingPath != null, "the menu music never started");
            Assert.True(audio.EnsureDevice(), "OpenAL's null device could not be opened");
            Assert.Equal(MusicPlayer.MenuMusic, music.PlayingPath);
            Frames(music, 30);   // faded in
            Assert.Equal(0.7f, music.Gain, 3);
            Assert.True(music.PendingBuffers >= 3, $"queued {music.PendingBuffers}");

            // A frame of 0.8 s (a slow scene load) on the main thread: the queue still holds sound when it ends.
            // The device plays on in real time, so the stall is timed from the last top-up: when a loaded machine
            // kept this thread away much longer than asked (past the queued second), that try proves nothing and
            // runs again.
            bool measured = false;
            for (int attempt = 0; attempt < 5 && !measured; attempt++)
            {
                Frames(music, 1);
                var stall = Stopwatch.StartNew();
                Thread.Sleep(LongFrameMs);
                FrameworkDispatcher.Update();
                int pending = music.PendingBuffers;
                if (stall.Elapsed.TotalMilliseconds > LongFrameMs + StallSlackMs) continue;
                measured = true;
                Assert.True(pending >= 1, $"the music ran dry during a long frame of {stall.ElapsedMilliseconds} ms");
            }
            Assert.True(measured, "the machine never let a 0.8 s frame end within the queued second");

            music.PlayLoop(MusicPlayer.DarkMusic);
            Frames(music, 10);
            Assert.Equal(MusicPlayer.MenuMusic, music.PlayingPath);  // still fading out
            Assert.True(music.Gain < 0.7f);
            Frames(music, 30);   // the fade-out (0.4 s) is over
            FramesUntil(music, () => music.PlayingPath == MusicPlayer.DarkMusic, "the dark music never started");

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
