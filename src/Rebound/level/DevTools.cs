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
        var box = Ui.Node("ReloadError", root.transform, new Vector2(0.5f, 1), new Vector2(1240, 56), new Vector2(0, -100));
        Ui.Picture(box, null, new Color(0.55f, 0.05f, 0.08f, 0.85f)).raycastTarget = false;
        var label = Ui.Fill("Text", box.transform);
        tools.errorText = Ui.Label(label, "", 24);
        tools.errorText.wrap = false;
        tools.errorBox = box;
        box.SetActive(false);
        BuildTuningPanel(root.transform);
        return tools;
    }

    static void BuildTuningPanel(Transform parent)
    {
        var panel = Ui.Node("BallConfig", parent, new Vector2(0, 0.5f), new Vector2(360, 300), new Vector2(16, 0));
        Ui.Picture(panel, "ui/panel.png", new Color(1, 1, 1, 0.85f)).Sliced(Ui.PanelBorder).sliceScale = 0.3f;
        var config = panel.AddComponent<BallConfig>();
        config.ballValues = BallValues.Shared;
        string[] captions = { "tune_jump_small", "tune_jump_big", "tune_rebound", "tune_side" };
        var v = BallValues.Shared;
        float[] start = { v.upVelocity[0], v.upVelocity[1], v.blueTileVelocity, v.sideVelocity };
        Action<float>[] ops = { config.ChangeBallUpVeloSmall, config.ChangeBallUpVeloBig, config.ChangeBlueTileReboundVelocity, config.ChangeBallSideVelocity };
        for (int i = 0; i < 4; i++)
        {
            float y = -24 - i * 66;
            var caption = Ui.LocalisedLabel("Caption" + i, panel.transform, captions[i], 22, new Vector2(0.5f, 1), new Vector2(320, 26), new Vector2(0, y));
            caption.wrap = false;
            var row = Ui.Node("Row" + i, panel.transform, new Vector2(0.5f, 1), new Vector2(320, 38), new Vector2(0, y - 26));
            var op = ops[i];
            float step = TuningSteps[i];
            TuningButton("Minus", row.transform, "−", new Vector2(0, 0.5f), () => op(-step));
            TuningButton("Plus", row.transform, "+", new Vector2(1, 0.5f), () => op(step));
            var value = Ui.Node("Value", row.transform, new Vector2(0.5f, 0.5f), new Vector2(160, 38), Vector2.Zero);
            config.values[i] = Ui.Label(value, BallConfig.Format(start[i]), 28);
        }
    }

    static void TuningButton(string name, Transform row, string sign, Vector2 anchor, Action press)
    {
        var b = Ui.Node(name, row, anchor, new Vector2(70, 38), Vector2.Zero);
        var img = Ui.Picture(b, "ui/button.png").Sliced(Ui.ButtonBorder);
        img.sliceScale = 0.25f;
        var button = b.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(press);
        var cap = Ui.Fill("Label", b.transform);
        Ui.Label(cap, sign, 30);
    }
}
