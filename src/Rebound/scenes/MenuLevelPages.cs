/*
 * Builds the level-select pages, all hidden, and returns them in page order for the menu to keep.
 * Build works out each page's level range from FirstLevelOfPage and the campaign's total, and
 * BuildPage fills the page with a centred grid of level buttons, the arrows and the dots. Page
 * numbers passed around here are zero-based, as MainMenuManager.ShowPage takes them, while object
 * names and levels count from one. The finished buttons and arrows go to a LevelPageNavigation on
 * the page, and each button's LevelUnlock is handed the sprites of the unlocked look.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// The three level-select pages (levels 1-11, 12-22, 23-34), each with its back button, page arrows (none before
/// the first page or after the last), page dots and a grid of <see cref="LevelUnlock"/> buttons.
/// </summary>
public static class MenuLevelPages
{
    /// <summary>
    /// Used for the layout and also handed to LevelPageNavigation, so the two agree on where a row
    /// ends.
    /// </summary>
    public const int Columns = 6;
    /// <summary>The first level of each page; a page runs to the level before the next page's first.</summary>
    public static readonly int[] FirstLevelOfPage = { 1, MainMenuManager.LastLevelOfPage1 + 1, MainMenuManager.LastLevelOfPage2 + 1 };
    const float CellWidthPx = 176, CellHeightPx = 192, ButtonPx = 150;

    public static GameObject[] Build(Transform canvas, MainMenuManager menu)
    {
        // MainScene reads pages 0 to 2 into three separate menu fields, so another entry in
        // FirstLevelOfPage needs a place there too.
        int pageCount = FirstLevelOfPage.Length;
        var pages = new GameObject[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            int first = FirstLevelOfPage[p];
            // The last page has no successor to stop at, so it runs to the campaign's total. Page
            // 0 ends at 12 - 1 = 11, page 2 at 34.
            int last = p + 1 < pageCount ? FirstLevelOfPage[p + 1] - 1 : GameManager.TotalLevelsInCampaign;
            pages[p] = BuildPage(canvas, menu, p, pageCount, first, last);
        }
        return pages;
    }

    static GameObject BuildPage(Transform canvas, MainMenuManager menu, int p, int pageCount, int first, int last)
    {
        var page = Ui.Fill("LevelSelectPanelPage" + (p + 1), canvas);
        var t = page.transform;
        Ui.LocalisedLabel("Title", t, "levels", 60, new Vector2(0.5f, 1), new Vector2(700, 90), new Vector2(0, -22));
        var back = MenuUi.TextButton("Back", t, new Vector2(0, 1), new Vector2(200, 84), new Vector2(28, -24), "back", 34, menu.BackToIntro);
        MenuUi.Mirror(back);

        // The box is two rows high, with row 0 at y = 96 and row 1 at -96, which is room for 12
        // levels. A 13th would start a third row at y = -288, below the box's lower edge at -192.
        var grid = Ui.Node("Grid", t, new Vector2(0.5f, 0.5f), new Vector2(Columns * CellWidthPx, 2 * CellHeightPx), new Vector2(0, -18));
        int count = last - first + 1;
        var buttons = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / Columns, col = i % Columns;
            // Each row is centred on its own number of buttons. With 11 levels the second row has
            // min(6, 11 - 6) = 5, so its x starts at -2 * 176 = -352, where a full row starts at
            // -2.5 * 176 = -440.
            int inRow = Math.Min(Columns, count - row * Columns);
            float x = (col - (inRow - 1) * 0.5f) * CellWidthPx;
            float y = (0.5f - row) * CellHeightPx;
            buttons[i] = LevelButton(grid.transform, first + i, new Vector2(x, y));
            MenuUi.Mirror(buttons[i]);
        }

        // These stay null where there is no page to turn to, and reach the navigation below as
        // null.
        GameObject prev = null, next = null;
        var left = Sprites.Get("ui/btn_left.png");
        var right = Sprites.Get("ui/btn_right.png");
        if (p > 0)
        {
            // The handler captures p, which is this call's own parameter, so it keeps its page's
            // number after the loop in Build has moved on.
            prev = Arrow("PrevPage", t, new Vector2(0, 0.5f), new Vector2(34, -18), left, right, () => menu.ShowPage(p - 1));
        }
        if (p < pageCount - 1)
        {
            next = Arrow("NextPage", t, new Vector2(1, 0.5f), new Vector2(-34, -18), right, left, () => menu.ShowPage(p + 1));
        }
        BuildIndicator(t, p, pageCount);

        var nav = page.AddComponent<LevelPageNavigation>();
        // In level order, row by row, so an index and the column count together give a button's
        // row and column.
        nav.buttons = buttons;
        nav.columns = Columns;
        nav.previousArrow = prev;
        nav.nextArrow = next;
        nav.backButton = back;
        page.SetActive(false);
        return page;
    }

    static GameObject Arrow(string name, Transform page, Vector2 anchor, Vector2 offset, Sprite sprite, Sprite mirrored, Action turn)
    {
        var o = Ui.Node(name, page, anchor, new Vector2(112, 112), offset);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        MenuUi.OnClick(b, turn);
        // The right-to-left picture is the opposite arrow, because an arrow that changes sides
        // must also point the other way.
        MenuUi.Mirror(o, mirrored);
        return o;
    }

    /// <summary>One dot per page along the bottom, the page's own one larger and gold; right to left the first page's dot is on the right.</summary>
    static void BuildIndicator(Transform page, int current, int pageCount)
    {
        var row = Ui.Node("PageIndicator", page, new Vector2(0.5f, 0), new Vector2(pageCount * 44, 40), new Vector2(0, 30));
        for (int i = 0; i < pageCount; i++)
        {
            bool here = i == current;
            float size = here ? 30 : 22;
            // Centred like the buttons: with three pages the dots lie at x = -44, 0 and 44.
            var dot = Ui.Node("Dot" + (i + 1), row.transform, new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2((i - (pageCount - 1) * 0.5f) * 44, 0));
            var img = Ui.Picture(dot, "ui/dot.png", here ? new Color(1f, 0.8f, 0.2f, 1f) : new Color(1, 1, 1, 0.7f));
            img.raycastTarget = false;
            MenuUi.Mirror(dot);
        }
    }

    /// <summary>
    /// One level button, starting in its locked look: face and star slots hidden, the lock shown with the
    /// level's number under it, so a locked level still says which it is.
    /// </summary>
    static GameObject LevelButton(Transform grid, int level, Vector2 at)
    {
        // Creation order sets the child numbers noted below. A child added before Lock would shift
        // them, so anything new belongs after it.
        var o = Ui.Node("Level" + level, grid, new Vector2(0.5f, 0.5f), new Vector2(ButtonPx, ButtonPx), at);
        var background = Ui.Picture(o, "ui/level_button_locked.png").Sliced(44);
        string number = level.ToString(CultureInfo.InvariantCulture);
        var face = Ui.Fill("Face", o.transform);                                                                   // child 0
        Ui.Label(Ui.Node("Number", face.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 80), new Vector2(0, 14)), number, 56);
        face.SetActive(false);
        for (int s = 0; s < 3; s++)                                                                                  // children 1-3
        {
            // The middle star sits 8 px higher than its neighbours: the offsets are (-44, 10), (0,
            // 18) and (44, 10).
            var star = Ui.Node("Star" + (s + 1), o.transform, new Vector2(0.5f, 0), new Vector2(44, 44), new Vector2((s - 1) * 44, 10 + (s == 1 ? 8 : 0)));
            Ui.Picture(star, "ui/star_empty.png").raycastTarget = false;
            star.SetActive(false);
        }
        var lockObject = Ui.Fill("Lock", o.transform);                                                              // child 4
        var lockIcon = Ui.Node("Icon", lockObject.transform, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, 22));
        Ui.Picture(lockIcon, "ui/lock.png").raycastTarget = false;
        var lockedNumber = Ui.Label(Ui.Node("Number", lockObject.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 50), new Vector2(0, -34)), number, 34);
        lockedNumber.color = new Color(0.92f, 0.9f, 0.86f, 1f);
        var unlock = o.AddComponent<LevelUnlock>();
        unlock.levelNum = level;
        unlock.levelButtonImage = background;
        unlock.levelButtonUnlockSprite = Sprites.Get("ui/level_button.png");
        unlock.starEarnedSprite = Sprites.Get("ui/star.png");
        var button = o.AddComponent<Button>();
        button.targetGraphic = background;
        // Registered directly on onClick and not through MenuUi.OnClick, so no click sound is
        // added here.
        button.onClick.AddListener(unlock.StartLevel);
        return o;
    }
}
