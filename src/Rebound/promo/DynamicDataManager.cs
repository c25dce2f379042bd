using System.Collections;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The remote configuration: on every second scene load it fetches the small JSON document from the game's
/// server (falling back to the copy that ships in content/promo), and when the document's "Version" is newer
/// than the one applied in this run, writes its advert spacing and house-promotion switch. After a document is
/// applied it also refreshes the two end-screen promo slots ("EndscreenPromo", at most two entries) and the house
/// interstitial ("HouseInterstitial") from the same document, one picture after another; while the switch is
/// off no picture is fetched, since none would be shown.
/// </summary>
public sealed class DynamicDataManager : Component
{
    public const string ShowHousePromoKey = "ShowHousePromo";
    public const int EndscreenSlots = 2;
    public const string EndscreenPromoMember = "EndscreenPromo", HouseInterstitialMember = "HouseInterstitial";

    public static DynamicDataManager instance;

    public int refreshCount;
    public static string[] endScreenpromoImageUrls = { "", "" };
    public string[] endScreenpromoClickUrls = { "", "" };
    public static string[] endScreenpromoNames = { "", "" };
    public Sprite[] endScreenPromoSprites = new Sprite[EndscreenSlots];
    public string defaultInterstitialFile = "";
    public static string houseInterstitialClickUrl;
    public Sprite houseInterstitialSprite;
    public static string houseInterstitialPromoName;
    public static bool houseInterstitialLoaded;
    public static int dataVersion;

    /// <summary>Fetches that have run to their end in this manager's life, applied or not.</summary>
    public int fetchesFinished { get; private set; }

    /// <summary>Reads 1 until the remote document says otherwise; 1 shows the end-screen promo slots.</summary>
    public static int ShowHousePromo
    {
        get => PlayerPrefs.GetInt(ShowHousePromoKey, 1);
        set { PlayerPrefs.SetInt(ShowHousePromoKey, value); PlayerPrefs.Save(); }
    }

    /// <summary>Back to a fresh start's values (tests; the process normally starts this way).</summary>
    public static void ResetStatics()
    {
        instance = null;
        endScreenpromoImageUrls = new[] { "", "" };
        endScreenpromoNames = new[] { "", "" };
        houseInterstitialClickUrl = null;
        houseInterstitialPromoName = null;
        houseInterstitialLoaded = false;
        dataVersion = 0;
    }

    public override void Awake()
    {
        ClaimSingleInstance(ref instance);
    }

    public override void OnEnable()
    {
        if (instance != this) return;
        SceneManager.sceneLoaded += SceneLoaded;
    }

    public override void OnDisable() => SceneManager.sceneLoaded -= SceneLoaded;

    public override void OnDestroy() { if (instance == this) instance = null; }

    // ---- every second scene load ----

    public void SceneLoaded(Scene scene)
    {
        if (refreshCount == 0) StartCoroutine(FetchDynamicData());
        refreshCount++;
        if (refreshCount > 1) refreshCount = 0;
    }

    public IEnumerator FetchDynamicData()
    {
        yield return StartCoroutine(Fetch());
        fetchesFinished++;
    }

    IEnumerator Fetch()
    {
        string link = GameManager.interstitialLink;
        var request = WebRequest.GetText(link);
        while (!request.isDone) yield return null;
        string text = request.error != null ? defaultInterstitialFile : request.text;
        var root = JsonData.Parse(text, out var why);
        if (why != null) { Debug.LogWarning($"remote configuration ({(request.error != null ? "built-in copy" : link)}): {why}; nothing applied"); yield break; }
        if (!ParseData(root)) yield break;
        if (ShowHousePromo != 1) yield break;
        var endscreen = root[EndscreenPromoMember];
        if (endscreen.IsArray) yield return StartCoroutine(DownloadEndscreenPromoData(endscreen, link));
        var house = root[HouseInterstitialMember];
        if (house.IsObject) yield return StartCoroutine(DownloadHouseInterstitial(house, link));
    }

    /// <summary>Applies a document whose "Version" is newer than this run's; true when it did.</summary>
    public static bool ParseData(JsonData root)
    {
        if (!root.IsObject) { Debug.LogWarning("remote configuration: the document is not a JSON object; nothing applied"); return false; }
        int v = root["Version"].AsInt;
        if (v == 0 && root["Version"].Exists && root["Version"].ToString() != "0") Debug.LogWarning($"remote configuration: \"Version\" {Shorten(root["Version"].ToString())} is not a whole number; nothing applied");
        if (v <= dataVersion) return false;
        dataVersion = v;
        AdMaker.InterstitialTimer = root["InterstitialFrequency"].AsInt;
        ShowHousePromo = root["ShowHousePromo"].AsInt;
        return true;
    }

    // ---- house promotions ----

    public IEnumerator DownloadEndscreenPromoData(JsonData node, string baseUrl = null)
    {
        if (!GameManager.IsInternetAvailable()) yield break;
        int count = Math.Min(node.Count, EndscreenSlots);
        for (int i = 0; i < count; i++)
        {
            endScreenpromoImageUrls[i] = node[i]["ImageUrl"].AsString;
            endScreenpromoClickUrls[i] = node[i]["ClickUrl"].AsString;
            endScreenpromoNames[i] = node[i]["PromoName"].AsString;
            Debug.Log("Endscreen - " + endScreenpromoClickUrls[i]);
            Debug.Log("Endscreen - " + endScreenpromoImageUrls[i]);
            Debug.Log("Endscreen - " + endScreenpromoNames[i]);
            string address = WebRequest.Resolve(baseUrl ?? GameManager.interstitialLink, endScreenpromoImageUrls[i]);
            if (address == null) { Debug.LogWarning($"end-screen promo {i + 1}: '{endScreenpromoImageUrls[i]}' is not a web address"); continue; }
            var request = WebRequest.GetImage(address);
            while (!request.isDone) yield return null;
            if (request.error == null) endScreenPromoSprites[i] = PictureOf(request);
        }
    }

    public IEnumerator DownloadHouseInterstitial(JsonData node, string baseUrl = null)
    {
        string address = WebRequest.Resolve(baseUrl ?? GameManager.interstitialLink, node["ImageUrl"].AsString);
        if (address == null) { Debug.LogWarning("house interstitial: no web address for its picture"); yield break; }
        var request = WebRequest.GetImage(address);
        while (!request.isDone) yield return null;
        if (request.error != null) yield break;
        houseInterstitialSprite = PictureOf(request);
        houseInterstitialPromoName = node["PromoName"].AsString;
        houseInterstitialClickUrl = node["ClickUrl"].AsString;
        houseInterstitialLoaded = true;
        Debug.Log("Interstitial loaded");
    }

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";

    /// <summary>A picture over the whole downloaded image, pivot at its centre.</summary>
    public static Sprite PictureOf(WebRequest request) => new(request.texture) { x = 0, y = 0, width = request.width, height = request.height, pivot = new System.Numerics.Vector2(0.5f, 0.5f) };
}
