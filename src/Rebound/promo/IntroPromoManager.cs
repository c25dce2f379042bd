using System.Collections;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The intro promo video over the main menu. Up to three videos of the maker's other games are kept in the data
/// folder as IntroVideo1.mp4 to IntroVideo3.mp4 (fixed names: no path is ever made from downloaded text) and
/// downloaded again when the remote configuration document's "Version" rises above the stored one, when a file
/// is missing, or when the menu's cloud panel is up. The stored counter picks the video that plays and the address
/// a tap opens; each tap moves it on. Without the ffmpeg program the video is skipped with one log line.
/// </summary>
public sealed class IntroPromoManager : Component
{
    public const string IntroDataVersionKey = "IntroDataVersion", IntroPromoClickUrlsKey = "IntroPromoClickUrls", PromoCounterKey = "PromoCounter";
    public const int VideoCount = 3;
    public const string MenuSceneName = "MainScene";

    public static IntroPromoManager instance;

    public VideoPlayer videoPlayer;
    public GameObject IntroPanel;
    public int framesToSkip;
    public bool newDataAvailable;
    /// <summary>The picture view that shows the video's texture (the panel's own layout).</summary>
    public Image videoImage;

    public static int IntroDataVersion
    {
        get => PlayerPrefs.GetInt(IntroDataVersionKey, 1);
        set => PlayerPrefs.SetInt(IntroDataVersionKey, value);   // saved with the store's next save
    }

    public static List<string> IntroPromoClickUrls
    {
        get
        {
            if (SecurePrefs.HasKey(IntroPromoClickUrlsKey)) return SecurePrefs.GetStringList(IntroPromoClickUrlsKey);
            return new List<string> { BuildSettings.GameStorePageUrl, BuildSettings.GameStorePageUrl, BuildSettings.GameStorePageUrl };
        }
        set { SecurePrefs.SetStringList(IntroPromoClickUrlsKey, value); SecurePrefs.Save(); }
    }

    /// <summary>The current video, 1 to 3; a stored value outside that reads as 1.</summary>
    public static int PromoCounter
    {
        get => StoredInt.Read(PromoCounterKey, 1, 1, VideoCount);
        set { PlayerPrefs.SetInt(PromoCounterKey, value > VideoCount ? 1 : value); PlayerPrefs.Save(); }
    }

    public static string VideoPath(int number) => Path.Combine(Application.persistentDataPath, "IntroVideo" + number + ".mp4");

    public static bool VideoAvailable
    {
        get
        {
            for (int i = 1; i <= VideoCount; i++) if (!File.Exists(VideoPath(i))) return false;
            Debug.Log("Video Exists");
            return true;
        }
    }

    /// <summary>True once the play routine has started the video in this run.</summary>
    public bool played { get; private set; }

    public override void Awake() => ClaimSingleInstance(ref instance);

    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        if (instance != this) return;
        StartCoroutine(StartRoutine());
    }

    IEnumerator StartRoutine()
    {
        if (videoPlayer != null) videoPlayer.renderMode = VideoRenderMode.RenderTexture;
        var request = WebRequest.GetText(GameManager.interstitialLink);
        while (!request.isDone) yield return null;
        if (request.error == null)
        {
            var root = JsonData.Parse(request.text, out var why);
            if (why != null) Debug.LogWarning("intro video: " + why);
            int v = root["Version"].AsInt;
            if (v > IntroDataVersion) { IntroDataVersion = v; newDataAvailable = true; }
            else newDataAvailable = false;
        }
        var menu = MainMenuManager.instance;
        bool cloudShown = menu != null && !menu.IsDestroyed && menu.cloudPanel != null && menu.cloudPanel.activeInHierarchy;
        if (newDataAvailable || !VideoAvailable || cloudShown) StartCoroutine(DownloadPromoVideo());
        else StartCoroutine(PrepareVideoAndPlay());
    }

    public IEnumerator DownloadPromoVideo()
    {
        string link = GameManager.interstitialLink;
        var request = WebRequest.GetText(link);
        while (!request.isDone) yield return null;
        if (request.error != null) yield break;
        var root = JsonData.Parse(request.text, out var why);
        if (why != null) { Debug.LogWarning("intro video: " + why + "; nothing downloaded"); yield break; }
        var node = root["IntroPromo"];
        int count = Math.Min(node.Count, VideoCount);
        if (node.Count > VideoCount) Debug.Log($"intro video: {node.Count} videos listed, the first {VideoCount} kept");
        var clicks = new List<string>(count);
        string baseUrl = request.finalUrl ?? link;
        for (int i = 0; i < count; i++)
        {
            string address = WebRequest.Resolve(baseUrl, node[i]["PromoUrl"].AsString);
            if (address == null) Debug.LogWarning($"intro video {i + 1}: no web address");
            else
            {
                var video = WebRequest.GetFile(address, VideoPath(i + 1));
                while (!video.isDone) yield return null;
            }
            clicks.Add(node[i]["ClickUrl"].AsString);
        }
        IntroPromoClickUrls = clicks;
        Debug.Log("Saved Video");
        StartCoroutine(PrepareVideoAndPlay());
    }

    public IEnumerator PrepareVideoAndPlay()
    {
        if (SceneManager.GetActiveScene()?.name != MenuSceneName) { yield return null; yield break; }
        if (videoPlayer == null) yield break;
        if (!FfmpegVideoDecoder.IsAvailable) { Debug.LogWarning("intro video: the ffmpeg program is not installed; no intro video"); yield break; }
        string path = VideoPath(PromoCounter);
        if (!File.Exists(path)) { Debug.LogWarning($"intro video: {Path.GetFileName(path)} is missing; no intro video"); yield break; }
        videoPlayer.url = path;
        videoPlayer.frame = framesToSkip;
        while (!videoPlayer.isPrepared && videoPlayer.error == null) yield return null;
        if (!videoPlayer.isPrepared) yield break;
        // The menu may have been left while the video was being prepared.
        if (SceneManager.GetActiveScene()?.name != MenuSceneName) { videoPlayer.Stop(); yield break; }
        if (videoImage != null) videoImage.sprite = new Sprite(videoPlayer.texture);
        IntroPanel?.SetActive(true);
        videoPlayer.Play();
        Debug.Log($"intro video: {Path.GetFileName(path)} from frame {framesToSkip} ({videoPlayer.frameCount} frames at {videoPlayer.frameRate:0.##} a second)");
        played = true;
    }

    /// <summary>Opens the current video's address and moves the counter on.</summary>
    public void OpenPromoUrl()
    {
        var urls = IntroPromoClickUrls;
        int index = PromoCounter - 1;
        // A shorter list (a document with fewer videos) is never read past its end.
        string url = index < urls.Count ? urls[index] : BuildSettings.GameStorePageUrl;
        AnalyticsHelper.LogEvent("Intro Promo Video", "Url", url);
        Device.OpenURL(url);
        PromoCounter = PromoCounter + 1;
    }

    public void IncrementPromoCounter() => PromoCounter = PromoCounter + 1;
}
