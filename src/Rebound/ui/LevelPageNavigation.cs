using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The keyboard and pad neighbours of one level page's grid: left and right along a row (the page arrows at
/// its ends), up and down to the nearest button of the next row, up from the top row to the back button.
/// Right to left the row runs the other way and the arrows swap sides, so the neighbours are worked out anew
/// whenever the page opens or the language changes.
/// </summary>
public sealed class LevelPageNavigation : Component
{
    /// <summary>The page's level buttons in level order.</summary>
    public GameObject[] buttons = Array.Empty<GameObject>();
    public int columns = 6;
    public GameObject previousArrow, nextArrow, backButton;

    public override void OnEnable()
    {
        Apply();
        State.GameManager.LanguageChanged += Apply;
    }

    public override void OnDisable() => State.GameManager.LanguageChanged -= Apply;

    /// <summary>A button's x across its row, in columns from the page's centre, rows centred as they are laid out.</summary>
    float ColumnX(int index)
    {
        int row = index / columns;
        int inRow = Math.Min(columns, buttons.Length - row * columns);
        return index % columns - (inRow - 1) * 0.5f;
    }

    void Apply()
    {
        bool rtl = RightToLeftMirror.IsRightToLeft;
        // Right to left the previous page's arrow stands on the right.
        var leftEnd = rtl ? nextArrow : previousArrow;
        var rightEnd = rtl ? previousArrow : nextArrow;
        int rows = (buttons.Length + columns - 1) / columns;
        for (int i = 0; i < buttons.Length; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, buttons.Length - row * columns);
            var nav = Navigation.Of(buttons[i]);
            nav.mode = NavigationMode.Explicit;
            nav.firstSelected = i == 0;
            GameObject before = col > 0 ? buttons[i - 1] : null, after = col < inRow - 1 ? buttons[i + 1] : null;
            nav.selectOnLeft = rtl ? after ?? leftEnd : before ?? leftEnd;
            nav.selectOnRight = rtl ? before ?? rightEnd : after ?? rightEnd;
            nav.selectOnUp = row > 0 ? Closest(row - 1, ColumnX(i)) : backButton;
            nav.selectOnDown = row < rows - 1 ? Closest(row + 1, ColumnX(i)) : null;
        }
    }

    GameObject Closest(int row, float x)
    {
        GameObject best = null;
        float bestDistance = float.MaxValue;
        for (int i = row * columns; i < Math.Min(buttons.Length, (row + 1) * columns); i++)
        {
            float d = MathF.Abs(ColumnX(i) - x);
            if (d < bestDistance - 0.01f) { bestDistance = d; best = buttons[i]; }
        }
        return best;
    }
}
