using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The lose screen's line: "Too hard? Skip to the next level" only while its Next button works (the third loss
/// in a row), a word of encouragement otherwise. Follows the button, which the loss count opens after the screen
/// is already up.
/// </summary>
public sealed class SkipLevelHint : Component
{
    public Button next;
    public GameObject whenOpen;
    public GameObject whenLocked;

    public override void OnEnable() => Refresh();
    public override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (next == null) return;
        bool open = next.interactable && next.gameObject.activeSelf;
        if (whenOpen != null && whenOpen.activeSelf != open) whenOpen.SetActive(open);
        if (whenLocked != null && whenLocked.activeSelf == open) whenLocked.SetActive(!open);
    }
}
