using System.Collections;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The menu's also-play panel: four slots, each another game's picture and name, opening its address when
/// tapped. The list comes from the "AlsoPlay" member of the remote configuration document (at most four entries
/// are read); pictures are downloaded one after another and kept in memory for the run, while the addresses and
/// names are kept in the encrypting store. Each time the panel opens it downloads the list, or, once a download
/// has finished in this run, shows what that download left.
/// </summary>
public sealed class AlsoPlayManager : Component
{
    public const int SlotCount = 4;
    public const string ImageUrlsKey = "ImageUrls", ClickUrlsKey = "ClickUrls", PromoNamesKey = "PromoNames";

    public Image[] promoImages = new Image[SlotCount];
    public Text[] promoNamesText = new Text[SlotCount];
    public string[] promoClickUrls = { "", "", "", "" };
    public string[] promoNames = { "", "", "", "" };
    public string[] imageUrls = { "", "", "", "" };
    public static Sprite[] promoSprites = new Sprite[SlotCount];
    public static bool isDownloaded;
    public string interstitialFile = "";

    public static List<string> ImageUrls
    {
        get => Stored(ImageUrlsKey);
        set { SecurePrefs.SetStringList(ImageUrlsKey, value); SecurePrefs.Save(); }
    }

    public static List<string> ClickUrls
    {
        get => Stored(ClickUrlsKey);
        set { SecurePrefs.SetStringList(ClickUrlsKey, value); SecurePrefs.Save(); }
    }

    public static List<string> PromoNames
    {
        get => Stored(PromoNamesKey);
        set { SecurePrefs.SetStringList(PromoNamesKey, value); SecurePrefs.Save(); }
    }

    /// <summary>A stored list, always of four entries: a shorter one is padded, a longer one cut.</summary>
    static List<string> Stored(string key)
    {
        var list = SecurePrefs.HasKey(key) ? SecurePrefs.GetStringList(key) : new List<string>();
        while (list.Count < SlotCount) list.Add("");
        if (list.Count > SlotCount) list.RemoveRange(SlotCount, list.Count - SlotCount);
        return list;
    }

    // A fresh engine has downloaded nothing yet: the last run's pictures must not fill this run's slots.
    static AlsoPlayManager() => PlatformServices.OnReset += ResetStatics;

    public static void ResetStatics()
    {
        promoSprites = new Sprite[SlotCount];
        isDownloaded = false;
    }

    public override void OnEnable()
    {
        if (isDownloaded) SetValues();
        else StartCoroutine(DownloadPromoInfo());
    }

    /// <summary>Opens slot <paramref name="num"/>'s address (0 to 3).</summary>
    public void PromoClicked(int num)
    {
        if (num < 0 || num >= promoClickUrls.Length) return;
        Device.OpenURL(promoClickUrls[num]);
    }

    /// <summary>Shows what the last download left: this run's pictures, the stored names and addresses.</summary>
    public void SetValues()
    {
        var names = PromoNames;
        var clicks = ClickUrls;
        for (int i = 0; i < SlotCount; i++)
        {
            // A slot without a picture from this run keeps the scene's, and a blank stored entry keeps the scene's text and address.
            if (promoSprites[i] != null && promoImages[i] != null) { promoImages[i].sprite = promoSprites[i]; promoImages[i].gameObject.SetActive(true); }
            if (names[i].Length > 0 && promoNamesText[i] != null) promoNamesText[i].text = names[i];
            if (clicks[i].Length > 0) promoClickUrls[i] = clicks[i];
        }
    }

    public IEnumerator DownloadPromoInfo()
    {
        string link = GameManager.interstitialLink;
        var request = WebRequest.GetText(link);
        while (!request.isDone) yield return null;
        string text = request.text;
        if (request.error != null)
        {
            text = interstitialFile;
            Debug.Log("error fetching promo");
        }
        var root = JsonData.Parse(text, out var why);
        if (why != null) { Debug.LogWarning($"also play: {why}; the panel keeps what it shows"); yield break; }
        yield return StartCoroutine(ParseData(root, request.error == null ? request.finalUrl ?? link : link));
    }

    public IEnumerator ParseData(JsonData root, string baseUrl = null)
    {
        if (!root.IsObject) { Debug.LogWarning("also play: the document is not a JSON object; the panel keeps what it shows"); yield break; }
        GameManager.AlsoPlayDataVersion = root["Version"].AsInt;
        var node = root["AlsoPlay"];
        int count = Math.Min(node.Count, SlotCount);
        if (node.Count > SlotCount) Debug.Log($"also play: {node.Count} entries, the first {SlotCount} shown");
        for (int i = 0; i < count; i++)
        {
            var entry = node[i];
            imageUrls[i] = entry["ImageUrl"].AsString;
            promoClickUrls[i] = entry["ClickUrl"].AsString;
            promoNames[i] = entry["PromoName"].AsString;
            string address = WebRequest.Resolve(baseUrl ?? link(), imageUrls[i]);
            if (address == null) { Debug.LogWarning($"also play {i + 1}: '{imageUrls[i]}' is not a web address"); continue; }
            var picture = WebRequest.GetImage(address);
            while (!picture.isDone) yield return null;
            if (picture.error != null) continue;
            var sprite = DynamicDataManager.PictureOf(picture);
            if (promoImages[i] != null) { promoImages[i].sprite = sprite; promoImages[i].gameObject.SetActive(true); }
            promoSprites[i] = sprite;
            promoNames[i] = entry["PromoName"].AsString;
            if (promoNamesText[i] != null) promoNamesText[i].text = promoNames[i];
        }
        ImageUrls = new List<string>(imageUrls);
        ClickUrls = new List<string>(promoClickUrls);
        PromoNames = new List<string>(promoNames);
        isDownloaded = true;
    }

    static string link() => GameManager.interstitialLink;
}
