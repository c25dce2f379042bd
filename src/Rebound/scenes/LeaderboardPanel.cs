using System.Globalization;
using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// The leaderboard over whatever screen is showing: the best ten of the game's leaderboard and the player's own
/// rank, from whichever game-services provider is active (the local table without a server). It asks for the
/// board once any score report already sent has been answered, so a score just sent is in it. The X button or
/// the back key closes it; while it is open, <see cref="IsOpen"/> tells screens underneath to leave the back key alone.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int SortingOrder = UiLayer.Popups;
    public const int Rows = 10;
    const float WindowWidthPx = 760f, WindowHeightPx = 660f, RowHeightPx = 42f, FirstRowYPx = -128f;
    static readonly Color OwnRowColor = new(1f, 0.86f, 0.3f, 1f);

    static LeaderboardPanel instance;
    public static bool IsOpen => instance != null && !instance.IsDestroyed;

    /// <summary>Raised when the panel closes (by its button or the back key).</summary>
    public event Action Closed;

    Text status;
    readonly Text[] ranks = new Text[Rows], names = new Text[Rows], scores = new Text[Rows];
    Text ownLine;
    bool rtl;

    /// <summary>The board the panel shows once it has arrived; null while loading or when it could not be read.</summary>
    public LeaderboardPage Page { get; private set; }

    /// <summary>Opens the panel (or returns the one already open) and asks the provider for the board.</summary>
    public static LeaderboardPanel Open()
    {
        if (IsOpen) return instance;
        LeaderboardPanel panel = null;
        Engine.Current.Build(() => panel = Build());
        panel.Request();
        return panel;
    }

    static LeaderboardPanel Build()
    {
        var root = new GameObject("LeaderboardPanel");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var p = root.AddComponent<LeaderboardPanel>();
        instance = p;
        p.rtl = GameManager.LocalisedLanguage == "Arabic";
        var dim = Ui.Fill("Dim", root.transform);
        Ui.Picture(dim, null, Ui.Dim);   // catches clicks meant for the screen underneath
        var w = Ui.Node("Window", root.transform, new Vector2(0.5f, 0.5f), new Vector2(WindowWidthPx, WindowHeightPx), Vector2.Zero);
        Ui.Picture(w, "ui/panel.png").Sliced(Ui.PanelBorder);
        var t = w.transform;
        Ui.LocalisedLabel("Title", t, "leaderboard", 48, new Vector2(0.5f, 1), new Vector2(560, 64), new Vector2(0, -20));

        var close = Ui.Node("Close", t, new Vector2(p.rtl ? 0 : 1, 1), new Vector2(64, 64), new Vector2(p.rtl ? 44 : -44, -44));
        var closeImage = Ui.Picture(close, "ui/close.png");
        var closeButton = close.AddComponent<Button>();
        closeButton.targetGraphic = closeImage;
        closeButton.onClick.AddListener(p.Close);

        for (int i = 0; i < Rows; i++)
        {
            float y = FirstRowYPx - i * RowHeightPx;
            p.ranks[i] = p.Cell("Rank" + (i + 1), t, -300, y, 70, TextAlignment.Right);
            p.names[i] = p.Cell("Name" + (i + 1), t, -210, y, 300, TextAlignment.Left);
            p.scores[i] = p.Cell("Score" + (i + 1), t, 110, y, 200, TextAlignment.Right);
        }
        var own = Ui.Node("OwnRank", t, new Vector2(0.5f, 0), new Vector2(660, 52), new Vector2(0, 40));
        p.ownLine = Ui.Label(own, "", 32);
        p.ownLine.color = OwnRowColor;
        var statusNode = Ui.Node("Status", t, new Vector2(0.5f, 0.5f), new Vector2(660, 60), new Vector2(0, 0));
        p.status = Ui.Label(statusNode, Text("leaderboard_loading"), 36);
        return p;
    }

    /// <summary>A text cell of a row; columns are mirrored for a right-to-left language.</summary>
    Text Cell(string name, Transform parent, float left, float y, float width, TextAlignment align)
    {
        float x = left + width / 2;
        if (rtl)
        {
            x = -x;
            align = align == TextAlignment.Left ? TextAlignment.Right : align == TextAlignment.Right ? TextAlignment.Left : align;
        }
        var o = Ui.Node(name, parent, new Vector2(0.5f, 1), new Vector2(width, RowHeightPx), new Vector2(x, y));
        var label = Ui.Label(o, "", 30, align, bold: false);
        label.wrap = false;
        return label;
    }

    static string Text(string id) => Translations.Get(id, GameManager.LocalisedLanguage);

    void Request()
    {
        if (!GameServicesManager.IsAuthenticated())
        {
            Show(null);
            return;
        }
        GameServicesManager.AfterScoreReports(() =>
        {
            if (IsDestroyed) return;
            try { GameServices.provider.LoadLeaderboard(BuildSettings.LeaderboardId, Rows, page => { if (!IsDestroyed) Show(page); }); }
            catch (Exception e)
            {
                Debug.LogError("leaderboard: " + e.Message);
                Show(null);
            }
        });
    }

    /// <summary>Fills the rows from the board, or says it is not available.</summary>
    public void Show(LeaderboardPage page)
    {
        Page = page;
        for (int i = 0; i < Rows; i++) { ranks[i].text = ""; names[i].text = ""; scores[i].text = ""; }
        ownLine.text = "";
        if (page == null) { status.text = Text("leaderboard_unavailable"); return; }
        status.text = page.top.Count == 0 ? Text("leaderboard_empty") : "";
        var ownRank = page.own?.rank ?? 0;
        for (int i = 0; i < Rows && i < page.top.Count; i++)
        {
            var e = page.top[i];
            ranks[i].text = e.rank.ToString(CultureInfo.InvariantCulture) + ".";
            names[i].text = e.name;
            scores[i].text = e.score.ToString("N0", CultureInfo.InvariantCulture);
            var color = e.rank == ownRank ? OwnRowColor : Ui.TextWhite;
            ranks[i].color = names[i].color = scores[i].color = color;
        }
        if (page.own is { } own)
            ownLine.text = Text("your_rank") + ": " + own.rank.ToString(CultureInfo.InvariantCulture) + "   " + own.score.ToString("N0", CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        if (instance != this) return;
        if (Input.backKeyDown) Close();
    }

    public void Close()
    {
        if (IsDestroyed) return;
        if (instance == this) instance = null;
        Input.UseBackKey();
        Destroy(gameObject);
        Closed?.Invoke();
    }

    public override void OnDestroy() { if (instance == this) instance = null; }

    // ---------------------------------------------------------------- a preview scene for looking at the panel

    public const string PreviewSceneName = "LeaderboardPreview";

    /// <summary>"--scene LeaderboardPreview": the panel over the menu's sky with a made-up board, the player eleventh.</summary>
    public static void RegisterPreview(CodeSceneSource source) => source.Register(PreviewSceneName, () =>
    {
        Managers.Build();
        GameManager.LocalisedLanguage = Application.systemLanguage;   // as the menu has it by the time a player opens the board
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>().backgroundColor = new Color(0.45f, 0.72f, 0.98f);
        var panel = Build();
        var page = new LeaderboardPage();
        string[] sample = { "Player 3FA2C1", "Player 9B04E7", "Player 51D8AA", "Player C0FFEE", "Player 7E21B9", "Player 0A9D44", "Player E3C7F0", "Player 2B6A18", "Player 88F1D2", "Player 4C93A7" };
        for (int i = 0; i < sample.Length; i++) page.top.Add(new LeaderboardEntry(i + 1, sample[i], 412_500 - i * 23_750));
        page.own = new LeaderboardEntry(11, LocalGameServicesProvider.LocalPlayerName, 171_250);
        panel.Show(page);
    });
}
