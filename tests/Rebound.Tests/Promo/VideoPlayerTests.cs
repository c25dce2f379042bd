using Rebound.Platform;

namespace Rebound.Tests.Promo;

/// <summary>The ffmpeg-backed video player: frame-exact starts, playback at the video's own rate, bad files.</summary>
public class VideoPlayerTests : Core.EngineTestBase
{
    readonly string folder = Directory.CreateTempSubdirectory("rebound-video").FullName;

    public override void Dispose() { base.Dispose(); try { Directory.Delete(folder, true); } catch (IOException) { } }

    static List<byte[]> DecodeAll(string path, long from)
    {
        var frames = new List<byte[]>();
        using var d = FfmpegVideoDecoder.Open(path, from);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!d.Ended && DateTime.UtcNow < until)
        {
            if (d.TryTake(out var f)) { frames.Add((byte[])f.Clone()); d.Return(f); }
            else Thread.Sleep(1);
        }
        Assert.Null(d.Error);
        return frames;
    }

    [FfmpegFact]
    public void A_start_in_the_middle_of_a_group_of_frames_begins_at_exactly_that_frame()
    {
        string video = TestVideos.Make(Path.Combine(folder, "count.mp4"), frames: 40);
        var all = DecodeAll(video, 0);
        Assert.Equal(40, all.Count);
        foreach (int start in new[] { 1, 13, 27 })
        {
            var from = DecodeAll(video, start);
            Assert.Equal(40 - start, from.Count);
            Assert.Equal(all[start], from[0]);
            Assert.NotEqual(all[start - 1], from[0]);
        }
    }

    [FfmpegFact]
    public void The_player_shows_frames_at_the_videos_own_rate_and_reports_the_end()
    {
        string video = TestVideos.Make(Path.Combine(folder, "count.mp4"), frames: 30);
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        bool ended = false;
        player.loopPointReached += _ => ended = true;
        player.url = video;
        player.frame = 5;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!player.isPrepared && player.error == null && DateTime.UtcNow < until) { engine.Frame(0.02f); Thread.Sleep(1); }
        Assert.True(player.isPrepared, player.error);
        Assert.Equal((160, 90), (player.texture.width, player.texture.height));
        Assert.Equal(30, player.frameRate, 3);
        player.Play();
        // Half a second of frames at 50 a second: a 30-a-second video moves 15 frames, not 25.
        for (int i = 0; i < 25; i++) { engine.Frame(0.02f); Thread.Sleep(3); }
        // ffmpeg decodes on its own; a busy machine may leave it behind the clock. Frames that take no time let it
        // catch up without moving the clock, so what is shown then is what those half a second made due, and no more.
        until = DateTime.UtcNow.AddSeconds(30);
        while (player.frame < 5 + 13 && DateTime.UtcNow < until) { engine.Frame(0f); Thread.Sleep(5); }
        for (int i = 0; i < 5; i++) { engine.Frame(0f); Thread.Sleep(5); }
        Assert.InRange(player.frame, 5 + 13, 5 + 16);
        until = DateTime.UtcNow.AddSeconds(30);
        while (!ended && DateTime.UtcNow < until) { engine.Frame(0.02f); Thread.Sleep(1); }
        Assert.True(ended);
        Assert.False(player.isPlaying);
    }

    [FfmpegFact]
    public void After_a_long_frame_the_picture_jumps_to_the_frame_now_due()
    {
        string video = TestVideos.Make(Path.Combine(folder, "count.mp4"), frames: 30);
        var all = DecodeAll(video, 0);
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        player.url = video;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!player.isPrepared && player.error == null && DateTime.UtcNow < until) { engine.Frame(0.02f); Thread.Sleep(1); }
        Assert.True(player.isPrepared, player.error);
        player.Play();
        // One frame of 0.4 s: twelve video frames fall due at once; the texture must then hold exactly the one
        // the player reports, not an older frame it skipped past.
        engine.Frame(0.4f);
        until = DateTime.UtcNow.AddSeconds(30);
        while (player.frame < 12 && DateTime.UtcNow < until) { engine.Frame(0f); Thread.Sleep(5); }
        Assert.Equal(12, player.frame);
        Assert.Equal(all[12], player.texture.pixels);
    }

    [FfmpegFact]
    public void A_file_that_is_not_a_video_prepares_nothing_and_says_why()
    {
        string path = Path.Combine(folder, "IntroVideo1.mp4");
        File.WriteAllText(path, "not a video at all");
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        player.url = path;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (player.error == null && DateTime.UtcNow < until) { engine.Frame(0.02f); Thread.Sleep(1); }
        Assert.False(player.isPrepared);
        Assert.Contains("not a playable video", player.error);
    }
}
