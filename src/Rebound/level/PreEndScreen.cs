using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The continue offer shown the first time the lives run out: three more lives for sharing the game
/// (once ever) or for watching a rewarded video.
/// </summary>
public sealed class PreEndScreen : Component
{
    public const int ShareOption = 2, VideoOption = 3;
    public const string ShareText = "Share to get 3 more lives!";
    public const string VideoText = "Watch video to get 3 more lives!!";
    public const string WhatsappSharedKey = "WhatsappShared";

    public Text reviveText;
    public GameObject whatsappIcon;
    public GameObject videoIcon;
    public static int randOption;
    public GameObject loadingVideoText;
    public static PreEndScreen instance;

    /// <summary>Where the offer's coin toss comes from; tests pin it.</summary>
    public static Func<int> drawOption = () => Random.Shared.Next(ShareOption, VideoOption + 1);

    public override void Start() => instance = this;

    public override void OnEnable()
    {
        randOption = drawOption();
        if (randOption == ShareOption && PlayerPrefs.GetInt(WhatsappSharedKey, 0) == 0)
        {
            if (reviveText != null) reviveText.text = ShareText;
            whatsappIcon?.SetActive(true);
            videoIcon?.SetActive(false);
            return;
        }
        if (randOption == ShareOption) randOption = VideoOption;
        if (reviveText != null) reviveText.text = VideoText;
        videoIcon?.SetActive(true);
        whatsappIcon?.SetActive(false);
    }
}
