/*
 * Drives the intro video from download to tap, using the main menu scene and a loopback server.
 * Serve prepares the document and three video bodies, and OpenMenu loads the menu after running a
 * callback that can plant files, a stored version, a counter or a click list. Tests then step
 * frames until the log reports the videos saved or the panel shows, and check files, hit counts,
 * the player and the opened addresses. Tests that need decoded frames carry FfmpegFact and are
 * skipped without the program; the others work with plain bytes too.
 */
using Rebound.Platform;
using Rebound.Scenes;
using Rebound.State;
using Rebound.Tests.Game;
using static Rebound.Tests.Promo.PromoGame;

namespace Rebound.Tests.Promo;

/// <summary>The intro promo video over the main menu: its downloads from a loopback server, its playing and its taps.</summary>
public class IntroPromoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests don't share this directory. Dispose
    /// ignores an IOException, so a file still in use can't turn a passing test into a failing one.
    /// </summary>
    readonly string videos = Directory.CreateTempSubdirectory("rebound-intro").FullName;

    public void Dispose() { try { Directory.Delete(videos, true); } catch (IOException) { } }

    /// <summary>
    /// The two dollar signs make {{version}} the inserted value and leave single braces as plain
    /// JSON.
    /// </summary>
    static string Document(int version) => $$"""
        {"Version": {{version}}, "InterstitialFrequency": 90, "ShowHousePromo": 1,
         "IntroPromo": [
           {"PromoUrl": "/v1.mp4", "ClickUrl": "https://example.test/one"},
           {"PromoUrl": "/v2.mp4", "ClickUrl": "https://example.test/two"},
           {"PromoUrl": "/v3.mp4", "ClickUrl": "https://example.test/three"}]}
        """;

    /// <summary>Real videos where ffmpeg is there to make them, plain bytes otherwise (the downloads don't look inside).</summary>
    byte[][] Videos()
    {
        var list = new byte[3][];
        for (int i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 this gives 45, 50, 55 frames and widths 128, 160, 192, so a video
            // saved under the wrong name fails the byte comparison. The widths stay even, as
            // yuv420p needs. The plain bytes differ in length and use fixed seeds, so they repeat
            // from run to run.
            if (FfmpegVideoDecoder.IsAvailable) list[i] = File.ReadAllBytes(TestVideos.Make(Path.Combine(videos, $"v{i + 1}.mp4"), frames: 45 + 5 * i, width: 128 + 32 * i));
            else { list[i] = new byte[50_000 + i]; new Random(i).NextBytes(list[i]); }
        }
        return list;
    }

    /// <summary>
    /// The server comes back in a tuple, which can't be declared with await using; callers
    /// therefore hand it to a second variable, running, that disposes it.
    /// </summary>
    async Task<(PromoServer server, byte[][] bodies)> Serve(int version = 5)
    {
        var server = await PromoServer.StartAsync();
        server.Document(Document(version));
        var bodies = Videos();
        for (int i = 0; i < 3; i++) server.Body($"/v{i + 1}.mp4", bodies[i], "video/mp4");
        return (server, bodies);
    }

    static int VideoHits(PromoServer s) => s.Hits("/v1.mp4") + s.Hits("/v2.mp4") + s.Hits("/v3.mp4");
    static IntroPromoManager Intro => IntroPromoManager.instance;
    static GameObject Panel => Intro.IntroPanel;
    static RecordingDevice Opened => (RecordingDevice)Device.services;

    static LevelFixture OpenMenu(string link, Action beforeLoad = null) => Open(link, MainScene.Name, beforeLoad);

    /// <summary>
    /// VideoPath counts from 1, the array from 0. Call this from the beforeLoad callback, so the
    /// files exist when the menu scene starts.
    /// </summary>
    static void PutVideos(byte[][] bodies)
    {
        for (int i = 0; i < 3; i++) File.WriteAllBytes(IntroPromoManager.VideoPath(i + 1), bodies[i]);
    }

    /// <summary>
    /// The line marks the end of a download round, not its success: it is also awaited where two of
    /// the three videos fail.
    /// </summary>
    static void WaitForSaved(LevelFixture f) =>
        Assert.True(f.StepUntilReal(() => LogLines(f, "Saved Video") > 0), "the videos were not saved:\n" + Log(f));

    static void WaitForPanel(LevelFixture f) =>
        Assert.True(f.StepUntilReal(() => Panel.activeSelf), "the video did not show:\n" + Log(f));

    [Fact]
    public async Task A_first_start_downloads_the_three_videos_under_their_fixed_names_and_keeps_the_click_list()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl);
        WaitForSaved(f);
        for (int i = 0; i < 3; i++) Assert.Equal(bodies[i], File.ReadAllBytes(Path.Combine(f.DataDir, $"IntroVideo{i + 1}.mp4")));
        Assert.Equal(new[] { "https://example.test/one", "https://example.test/two", "https://example.test/three" }, IntroPromoManager.IntroPromoClickUrls);
        Assert.Equal(5, IntroPromoManager.IntroDataVersion);
        Assert.Empty(Directory.GetFiles(f.DataDir, "*.part", SearchOption.AllDirectories));
    }

    [FfmpegFact]
    public async Task After_the_download_video_1_plays_from_framesToSkip_over_the_menu()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl);
        WaitForPanel(f);
        var player = Intro.videoPlayer;
        Assert.EndsWith("IntroVideo1.mp4", player.url);
        // WaitForPanel returns right after the step that activated the panel, so the player still
        // holds its first shown frame. That must equal the frame at index framesToSkip, counted
        // from 0.
        Assert.Equal(FrameOf(player.url, Intro.framesToSkip), player.texture.pixels);
        Assert.Same(player.texture, Intro.videoImage.sprite.texture);
        Assert.True(player.isPlaying);
        Assert.True(MainMenuManager.instance.introPanel.activeSelf);
    }

    /// <summary>
    /// Steps no game frames; it just sleeps while the decoder produces output. A condition that
    /// already holds returns true without a wait.
    /// </summary>
    static bool SpinUntil(Func<bool> c, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!c()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(1); }
        return true;
    }

    /// <summary>
    /// Decodes from the start and hands back the buffers of the frames before the wanted one. With
    /// index 2, frames 0 and 1 are returned and the third is cloned, so the result doesn't depend
    /// on the decoder's buffer after it is disposed. If the video ends too early, frame stays null
    /// and the assertion stops the loop.
    /// </summary>
    static byte[] FrameOf(string path, int index)
    {
        using var d = FfmpegVideoDecoder.Open(path, 0);
        for (int i = 0; ; i++)
        {
            byte[] frame = null;
            Assert.True(SpinUntil(() => d.TryTake(out frame) || d.Ended));
            Assert.NotNull(frame);
            if (i == index) return (byte[])frame.Clone();
            d.Return(frame);
        }
    }

    [Theory]
    [InlineData(5, 5, false)]   // the same version, every file there: nothing to fetch
    [InlineData(1, 0, false)]   // version 1 with nothing stored is no newer than the default 1
    [InlineData(6, 5, true)]    // a raised version fetches every video again
    public async Task Videos_are_fetched_again_only_for_a_newer_version_or_a_missing_file(int documentVersion, int stored, bool fetched)
    {
        var (server, bodies) = await Serve(documentVersion);
        await using var running = server;
        // One byte per file is enough to count as present, and it differs from the served body, so
        // the last assertion shows whether the file was replaced.
        var old = new[] { new byte[] { 1 }, new byte[] { 2 }, new byte[] { 3 } };
        using var f = OpenMenu(server.DocumentUrl, () =>
        {
            PutVideos(old);
            if (stored > 0) PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, stored);
        });
        f.StepUntilReal(() => server.Hits(PromoServer.DocumentPath) >= (fetched ? 2 : 1));
        // A hit is counted when the request arrives, before the game has read the answer. The case
        // without a fetch therefore steps another half second, giving an unwanted download time to
        // show up in the count.
        if (fetched) WaitForSaved(f);
        else f.StepReal(0.5);
        Assert.Equal(fetched ? 3 : 0, VideoHits(server));
        Assert.Equal(fetched ? bodies[2] : old[2], File.ReadAllBytes(IntroPromoManager.VideoPath(3)));
    }

    [Fact]
    public async Task The_cloud_panel_up_when_the_start_looks_fetches_the_videos_again()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        // Stored version 5 equals the document's and the three files are there, which by itself
        // fetches nothing. The three hits below therefore come from the cloud panel.
        using var f = OpenMenu(server.DocumentUrl, () => { PutVideos(bodies); PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, 5); });
        // The document's answer reaches the game a frame later at the earliest: the panel is up when it looks.
        MainMenuManager.instance.cloudPanel.SetActive(true);
        WaitForSaved(f);
        Assert.Equal(3, VideoHits(server));
    }

    [Fact]
    public async Task A_video_cut_off_or_stalled_half_way_leaves_the_earlier_file_and_no_partial_one()
    {
        // Set before the menu opens and, being declared first, restored last. The stalled v3 does
        // send 16 bytes, which leaves the total limit of 2 seconds to end it.
        using var timeouts = new ShortTimeouts(1, 2);
        var (server, bodies) = await Serve(version: 7);
        await using var running = server;
        server.HalfThenClose("/v2.mp4", bodies[1]);
        server.HeadersThenStall("/v3.mp4", 1_000_000);
        var old = new[] { new byte[] { 1 }, new byte[] { 2 }, new byte[] { 3 } };
        using var f = OpenMenu(server.DocumentUrl, () => PutVideos(old));
        WaitForSaved(f);
        Assert.Equal(bodies[0], File.ReadAllBytes(IntroPromoManager.VideoPath(1)));
        Assert.Equal(old[1], File.ReadAllBytes(IntroPromoManager.VideoPath(2)));
        Assert.Equal(old[2], File.ReadAllBytes(IntroPromoManager.VideoPath(3)));
        Assert.Empty(Directory.GetFiles(f.DataDir, "*.part", SearchOption.AllDirectories));
        // The addresses are replaced all the same.
        Assert.Equal("https://example.test/three", IntroPromoManager.IntroPromoClickUrls[2]);
        Assert.Equal(1, LogLines(f, "v2.mp4"));
        Assert.Equal(1, LogLines(f, "v3.mp4: timed out"));
    }

    [Fact]
    public async Task A_document_naming_more_than_three_videos_writes_only_the_three_fixed_files()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        // The fourth entry points at /v1.mp4 again, so fetching it would raise VideoHits to 4.
        server.Document(Document(5).Replace("""{"PromoUrl": "/v3.mp4", "ClickUrl": "https://example.test/three"}""",
            """{"PromoUrl": "/v3.mp4", "ClickUrl": "https://example.test/three"}, {"PromoUrl": "/v1.mp4", "ClickUrl": "https://example.test/four"}"""));
        using var f = OpenMenu(server.DocumentUrl);
        WaitForSaved(f);
        Assert.Equal(3, VideoHits(server));
        Assert.Equal(3, Directory.GetFiles(f.DataDir, "IntroVideo*").Length);
        Assert.Equal(3, IntroPromoManager.IntroPromoClickUrls.Count);
    }

    [Fact]
    public async Task Leaving_the_menu_before_the_videos_are_in_plays_nothing()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl);
        // The downloads must carry on after the menu scene is gone, or WaitForSaved would fail.
        // The half second after it gives a late video the chance to appear wrongly.
        f.LoadAgain("Level1");
        WaitForSaved(f);
        f.StepReal(0.5);
        Assert.False(Intro.played);
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public async Task Without_ffmpeg_the_menu_opens_as_always_with_one_log_line()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        string old = FfmpegVideoDecoder.ffmpegProgram;
        // The program path is static and would leak into other tests, hence the finally. The
        // fixture is declared inside the try, so it is disposed before the path is put back.
        FfmpegVideoDecoder.ffmpegProgram = Path.Combine(videos, "no-such-ffmpeg");
        try
        {
            using var f = OpenMenu(server.DocumentUrl, () => { PutVideos(bodies); PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, 5); });
            Assert.True(f.StepUntilReal(() => LogLines(f, "ffmpeg") > 0));
            // Further frames give a repeated message time to appear before the lines are counted.
            f.StepReal(0.3);
            Assert.Equal(1, LogLines(f, "the ffmpeg program is not installed; no intro video"));
            Assert.False(Panel.activeSelf);
            Assert.True(MainMenuManager.instance.introPanel.activeSelf);
        }
        finally { FfmpegVideoDecoder.ffmpegProgram = old; }
    }

    [FfmpegFact]
    public async Task A_tap_on_video_3_opens_the_third_address_and_the_counter_comes_round_to_1()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl, () =>
        {
            PutVideos(bodies);
            PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, 5);
            IntroPromoManager.PromoCounter = 3;
            // Nothing is downloaded in this test, so the click list has to be planted along with
            // the files and the counter.
            IntroPromoManager.IntroPromoClickUrls = new List<string> { "https://example.test/one", "https://example.test/two", "https://example.test/three" };
        });
        WaitForPanel(f);
        Assert.EndsWith("IntroVideo3.mp4", Intro.videoPlayer.url);
        Assert.Equal(0, VideoHits(server));
        f.ClickOn(Panel.transform.Find("Window/Video").gameObject);
        Assert.Equal("https://example.test/three", Opened.openedUrls[^1]);
        Assert.Equal(1, IntroPromoManager.PromoCounter);
        Assert.False(Panel.activeSelf);
        Assert.False(Intro.videoPlayer.isPlaying);
    }

    [FfmpegFact]
    public async Task A_click_list_shorter_than_the_counter_is_never_read_past_its_end()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl, () =>
        {
            PutVideos(bodies);
            PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, 5);
            IntroPromoManager.PromoCounter = 3;
            IntroPromoManager.IntroPromoClickUrls = new List<string> { "https://example.test/only" };
        });
        WaitForPanel(f);
        f.ClickOn(Panel.transform.Find("Window/Video").gameObject);
        // Counter 3 would read index 2 of a list with one entry. The tap must open the game's
        // store page instead, and the counter still goes on to 1.
        Assert.Equal(BuildSettings.GameStorePageUrl, Opened.openedUrls[^1]);
        Assert.Equal(1, IntroPromoManager.PromoCounter);
    }

    [FfmpegFact]
    public async Task Escape_closes_the_video_and_leaves_the_menu_where_it_was()
    {
        var (server, bodies) = await Serve();
        await using var running = server;
        using var f = OpenMenu(server.DocumentUrl, () => { PutVideos(bodies); PlayerPrefs.SetInt(IntroPromoManager.IntroDataVersionKey, 5); });
        WaitForPanel(f);
        f.Tap(Key.Escape);
        Assert.False(Panel.activeSelf);
        // Escape must be used up by the video: the same key press may not also open the menu's
        // exit panel.
        Assert.False(MainMenuManager.instance.exitPanel.activeSelf);
        Assert.Equal(1, IntroPromoManager.PromoCounter);
    }

    /// <summary>
    /// The value is written straight to PlayerPrefs, so the check falls on reading. Out-of-range
    /// values go to 1 rather than to the nearest bound: 4 reads as 1, not 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(-2, 1)]
    [InlineData(2, 2)]
    public void A_stored_counter_outside_1_to_3_reads_as_1(int stored, int reads)
    {
        using var f = OpenMenu("", () => PlayerPrefs.SetInt(IntroPromoManager.PromoCounterKey, stored));
        Assert.Equal(reads, IntroPromoManager.PromoCounter);
    }
}
