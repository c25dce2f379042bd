using System.Numerics;
using Rebound.Platform;
using Rebound.Scenes;

namespace Rebound;

/// <summary>
/// Level tools for map makers, built into every level under --dev. F5 reads the level's map from disk again and
/// restarts the run at its start, in the same window; a map that no longer reads (broken while editing) shows its
/// one-line error at the top of the screen and the level that was running goes on. Beside it sits the ball tuning
/// panel (<see cref="BallConfig"/>).
/// </summary>
public sealed class DevTools : Component
{
    public const int SortingOrder = 30;
    public static readonly Key ReloadKey = Key.F5;
    /// <summary>The tuning panel's steps, in the order of its rows.</summary>
    public static readonly float[] TuningSteps = { 0.5f, 0.5f, 1f, 0.5f };

    public string levelName;
    public Text errorText;
    public GameObject errorBox;
    static bool reloading;

    /// <summary>The reload's error as shown, or null.</summary>
    public string ShownError => errorBox != null && errorBox.activeSelf ? errorText.text : null;

    public override void Awake()
    {
        // A reload asked for while paused must not leave the fresh level frozen.
        if (reloading) { reloading = false; Time.timeScale = 1f; }
    }

    public override void OnEnable() => SceneManager.sceneLoadFailed += LoadFailed;
    public override void OnDisable() => SceneManager.sceneLoadFailed -= LoadFailed;

    public override void Update()
    {
        if (!Input.GetKeyDown(ReloadKey)) return;
        Debug.Log("reloading " + levelName + " from its map");
        errorBox.SetActive(false);
        reloading = true;
        SceneManager.LoadScene(levelName);
    }

    void LoadFailed(string name, string reason)
    {
        if (name != levelName) return;
        reloading = false;
        int nl = reason.IndexOfAny(new[] { '\r', '\n' });
        errorText.text = nl >= 0 ? reason[..nl] : reason;
        errorBox.SetActive(true);
    }

    public static DevTools Build(string sceneName)
    {
        var root = new GameObject("DevTools");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var tools = root.AddComponent<DevTools>();
        tools.levelName = sceneName;
        BuildTuningPanel(root.transform);
        // Along the bottom, over everything: a long message (a full path, say) wraps rather than runs off screen.
        var box = Ui.Node("ReloadError", root.transform, new Vector2(0.5f, 0), new Vector2(1240, 88), new Vector2(0, 12));
        Ui.Picture(box, null, new Color(0.55f, 0.05f, 0.08f, 0.9f)).raycastTarget = false;
        var label = Ui.Node("Text", box.transform, new Vector2(0.5f, 0.5f), new Vector2(1200, 80), Vector2.Zero);
        tools.errorText = Ui.Label(label, "", 24);
        tools.errorBox = box;
        box.SetActive(false);
        return tools;
    }

    static void BuildTuningPanel(Transform parent)
    {
        // Top left, under the lives, clear of where levels start the ball.
        var panel = Ui.Node("BallConfig", parent, new Vector2(0, 1), new Vector2(440, 212), new Vector2(16, -96));
        Ui.Picture(panel, "ui/panel.png", new Color(1, 1, 1, 0.75f)).Sliced(Ui.PanelBorder).sliceScale = 0.3f;
        var config = panel.AddComponent<BallConfig>();
        config.ballValues = BallValues.Shared;
        string[] captions = { "tune_jump_small", "tune_jump_big", "tune_rebound", "tune_side" };
        var v = BallValues.Shared;
        float[] start = { v.upVelocity[0], v.upVelocity[1], v.blueTileVelocity, v.sideVelocity };
        Action<float>[] ops = { config.ChangeBallUpVeloSmall, config.ChangeBallUpVeloBig, config.ChangeBlueTileReboundVelocity, config.ChangeBallSideVelocity };
        for (int i = 0; i < 4; i++)
        {
            var row = Ui.Node("Row" + i, panel.transform, new Vector2(0.5f, 1), new Vector2(408, 42), new Vector2(0, -16 - i * 46));
            var caption = Ui.Node("Caption", row.transform, new Vector2(0, 0.5f), new Vector2(190, 42), Vector2.Zero);
            Ui.Label(caption, Translations.Get(captions[i], "English"), 22, TextAlignment.Left).wrap = false;
            var lt = caption.AddComponent<LocaliseText>();
            lt.myText = caption.GetComponent<Text>();
            Translations.Fill(lt, captions[i]);
            var op = ops[i];
            float step = TuningSteps[i];
            TuningButton("Minus", row.transform, "-", new Vector2(0, 0.5f), new Vector2(196, 0), () => op(-step));
            TuningButton("Plus", row.transform, "+", new Vector2(1, 0.5f), Vector2.Zero, () => op(step));
            var value = Ui.Node("Value", row.transform, new Vector2(1, 0.5f), new Vector2(86, 42), new Vector2(-60, 0));
            config.values[i] = Ui.Label(value, BallConfig.Format(start[i]), 26);
        }
    }

    static void TuningButton(string name, Transform row, string sign, Vector2 anchor, Vector2 offset, Action press)
    {
        var b = Ui.Node(name, row, anchor, new Vector2(58, 38), offset);
        var img = Ui.Picture(b, "ui/button.png").Sliced(Ui.ButtonBorder);
        img.sliceScale = 0.25f;
        var button = b.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(press);
        var cap = Ui.Fill("Label", b.transform);
        Ui.Label(cap, sign, 30);
    }
}
