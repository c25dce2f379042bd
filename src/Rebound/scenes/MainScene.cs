using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// The menu scene: the long-lived managers and the level selection pages, twelve level buttons a page.
/// A return from a level opens the page that holds the level just played.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";
    public const int ButtonsPerPage = 12;
    const int Columns = 6;

    public static void Register(CodeSceneSource source) => source.Register(Name, Build);

    static void Build()
    {
        Managers.Build();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>().backgroundColor = new Color(0.45f, 0.72f, 0.98f);
        var backdrop = new GameObject("Backdrop", camObject.transform).AddComponent<Backdrop>();
        backdrop.top = new Color(0.4f, 0.68f, 1f);
        backdrop.bottom = new Color(0.86f, 0.95f, 1f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var c = canvasObject.transform;
        Ui.LocalisedLabel("Title", c, "levels", 64, new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -30));

        int pageCount = (GameManager.TotalLevelsInCampaign + ButtonsPerPage - 1) / ButtonsPerPage;
        var pages = new GameObject[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            var page = Ui.Node("LevelPage" + (p + 1), c, new Vector2(0.5f, 0.5f), new Vector2(1100, 420), new Vector2(0, -20));
            for (int i = 0; i < ButtonsPerPage; i++)
            {
                int level = p * ButtonsPerPage + i + 1;
                if (level > GameManager.TotalLevelsInCampaign) break;
                int col = i % Columns, row = i / Columns;
                LevelButton(page.transform, level, new Vector2((col - (Columns - 1) * 0.5f) * 175, 100 - row * 200));
            }
            pages[p] = page;
        }
        var pager = canvasObject.AddComponent<LevelPages>();
        pager.pages = pages;
        var prev = Ui.Node("PrevPage", c, new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(30, -20));
        Ui.Picture(prev, "ui/btn_left.png");
        prev.AddComponent<Button>().onClick.AddListener(() => pager.Turn(-1));
        var next = Ui.Node("NextPage", c, new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-30, -20));
        Ui.Picture(next, "ui/btn_right.png");
        next.AddComponent<Button>().onClick.AddListener(() => pager.Turn(1));
    }

    /// <summary>One level button, starting in its locked look: face and star slots hidden, lock shown.</summary>
    static void LevelButton(Transform page, int level, Vector2 at)
    {
        var o = Ui.Node("Level" + level, page, new Vector2(0.5f, 0.5f), new Vector2(150, 150), at);
        var background = Ui.Picture(o, "ui/level_button_locked.png");
        var face = Ui.Fill("Face", o.transform);                                                                  // child 0
        Ui.Label(face, level.ToString(System.Globalization.CultureInfo.InvariantCulture), 56);
        face.SetActive(false);
        for (int s = 0; s < 3; s++)                                                                                 // children 1-3
        {
            var star = Ui.Node("Star" + (s + 1), o.transform, new Vector2(0.5f, 0), new Vector2(44, 44), new Vector2((s - 1) * 46, -12 + (s == 1 ? 8 : 0)));
            Ui.Picture(star, "ui/star_empty.png");
            star.SetActive(false);
        }
        var lockIcon = Ui.Node("Lock", o.transform, new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero);    // child 4
        Ui.Picture(lockIcon, "ui/lock.png");
        var unlock = o.AddComponent<LevelUnlock>();
        unlock.levelNum = level;
        unlock.levelButtonImage = background;
        unlock.levelButtonUnlockSprite = Sprites.Get("ui/level_button.png");
        unlock.starEarnedSprite = Sprites.Get("ui/star.png");
        var button = o.AddComponent<Button>();
        button.targetGraphic = background;
        button.onClick.AddListener(unlock.StartLevel);
    }
}

/// <summary>Shows one level selection page at a time; opens on the current level's page after a level.</summary>
public sealed class LevelPages : Component
{
    public GameObject[] pages = Array.Empty<GameObject>();
    int current;

    public int Current => current;

    public override void Awake()
    {
        int page = 0;
        if (MainMenuManager.backFromGame)
        {
            page = Math.Clamp((GameManager.CurrentLevel - 1) / MainScene.ButtonsPerPage, 0, Math.Max(0, pages.Length - 1));
            MainMenuManager.backFromGame = false;
        }
        Show(page);
    }

    public void Turn(int delta) => Show(Math.Clamp(current + delta, 0, pages.Length - 1));

    public void Show(int page)
    {
        current = page;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == page);
    }
}
