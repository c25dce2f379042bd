using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// The settings screen, an overlay over whatever screen opened it (the pause screen, the main menu). Two pages,
/// "General" and "Controls", each a list of rows. Every control answers the mouse (click, drag a slider), the
/// keyboard and the gamepad the same way:
/// <list type="bullet">
/// <item>Up/Down (arrows, d-pad, stick) move between rows; Left/Right move within a row, or change the value of a
///   slider or a choice;</item>
/// <item>Enter, Space or the pad's A press the focused control (the same path as a click);</item>
/// <item>the back key (Escape, the pad's B) closes the screen; Tab or the pad's shoulders switch pages.</item>
/// </list>
/// A key slot, once pressed, waits for the next key (or pad button) and binds it; a click anywhere or a few seconds
/// without a key gives up. Each change is stored at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int SortingOrder = UiLayer.Popups;   // over the pause screen it is opened from
    public const int VolumeStep = 5;
    public const float CaptureSeconds = 6f;
    const float RepeatDelaySeconds = 0.4f, RepeatEverySeconds = 0.08f;
    const float StickThreshold = 0.5f;
    const float RowHeightPx = 46f, RowGapPx = 6f, FirstRowTopPx = 150f;
    const float WindowWidthPx = 1180f, WindowHeightPx = 700f;

    public enum Page { General, Controls }

    public static SettingsScreen instance;
    public static bool IsOpen => instance != null && !instance.IsDestroyed;

    /// <summary>Raised when the screen closes (the opener can give focus back).</summary>
    public static event Action Closed;

    internal readonly List<List<SettingsItem>> rows = new();
    internal Page page;
    internal int focusRow, focusColumn;
    internal SettingsItem capturing;
    float captureStartedAt;
    int captureFrame;
    bool rtl;
    Transform window;
    GameObject pageRoot;
    readonly float[] heldSince = new float[4];
    readonly float[] lastRepeat = new float[4];

    public Page CurrentPage => page;
    /// <summary>The rows of the page shown, top first, each in reading order.</summary>
    public IReadOnlyList<List<SettingsItem>> Rows => rows;
    public SettingsItem Focused => focusRow < rows.Count && focusColumn < rows[focusRow].Count ? rows[focusRow][focusColumn] : null;
    public bool IsCapturing => capturing != null;

    // ---------------------------------------------------------------- opening and closing

    /// <summary>Opens the screen over the current one (or returns the one already open).</summary>
    public static SettingsScreen Open(Page page = Page.General)
    {
        if (IsOpen) return instance;
        SettingsScreen screen = null;
        Engine.Current.Build(() => screen = Build(page, 0, 0));
        return screen;
    }

    public void Close()
    {
        if (instance == this) instance = null;
        capturing = null;
        Destroy(gameObject);
        Input.UseBackKey();
        Closed?.Invoke();
    }

    public override void OnEnable() => GameManager.LanguageChanged += Rebuild;
    public override void OnDisable() => GameManager.LanguageChanged -= Rebuild;
    public override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>A new language turns the whole screen (and, for Arabic, its direction): build it again where it was.</summary>
    void Rebuild()
    {
        if (instance != this) return;
        var (p, r, c) = (page, focusRow, focusColumn);
        instance = null;
        Destroy(gameObject);
        Engine.Current.Build(() => Build(p, r, c));
    }

    static SettingsScreen Build(Page page, int row, int column)
    {
        var root = new GameObject("SettingsScreen");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<SelfNavigated>();
        var s = root.AddComponent<SettingsScreen>();
        instance = s;
        s.rtl = GameManager.LocalisedLanguage == "Arabic";
        var dim = Ui.Fill("Dim", root.transform);
        Ui.Picture(dim, null, Ui.Dim);   // catches clicks meant for the screen underneath
        var w = Ui.Node("Window", root.transform, new Vector2(0.5f, 0.5f), new Vector2(WindowWidthPx, WindowHeightPx), Vector2.Zero);
        Ui.Picture(w, "ui/panel.png").Sliced(Ui.PanelBorder);
        s.window = w.transform;
        Ui.LocalisedLabel("Title", s.window, "settings_title", 48, new Vector2(0.5f, 1), new Vector2(700, 64), new Vector2(0, -8));
        s.ShowPage(page);
        s.focusRow = Math.Clamp(row, 0, s.rows.Count - 1);
        s.focusColumn = Math.Clamp(column, 0, s.rows[s.focusRow].Count - 1);
        s.RefreshAll();
        return s;
    }

    // ---------------------------------------------------------------- pages

    internal void ShowPage(Page p)
    {
        page = p;
        capturing = null;
        if (pageRoot != null) { pageRoot.SetActive(false); Destroy(pageRoot); }
        pageRoot = Ui.Fill("Page" + p, window);
        rows.Clear();

        // Row 0 on both pages: the two page tabs and the close button.
        var top = new List<SettingsItem>
        {
            SettingsItem.Button(this, "settings_general", () => SwitchPage(Page.General)),
            SettingsItem.Button(this, "settings_controls", () => SwitchPage(Page.Controls)),
            SettingsItem.Button(this, "back", Close),
        };
        float tabsY = -106;
        Place(top[0], new Vector2(Mirror(-330), tabsY), new Vector2(260, 56));
        Place(top[1], new Vector2(Mirror(-50), tabsY), new Vector2(260, 56));
        Place(top[2], new Vector2(Mirror(400), tabsY), new Vector2(220, 56));
        top[0].selected = p == Page.General;
        top[1].selected = p == Page.Controls;
        top[0].isTab = top[1].isTab = true;
        rows.Add(top);

        if (p == Page.General) BuildGeneral(); else BuildControls();
        focusRow = Math.Min(focusRow, rows.Count - 1);
        focusColumn = Math.Min(focusColumn, rows[focusRow].Count - 1);
    }

    void SwitchPage(Page p)
    {
        if (page == p) return;
        ShowPage(p);
        focusRow = 0;
        focusColumn = p == Page.General ? 0 : 1;
        RefreshAll();
    }

    void BuildGeneral()
    {
        int r = 0;
        AddRow(r++, "sound", SettingsItem.Toggle(this, () => SecurePrefs.GetBool(AudioManager.SoundStatusKey, false), _ => AudioManager.ToggleSound()));
        AddRow(r++, "sound_volume", SettingsItem.Slider(this, () => GameSettings.SoundVolume, v => GameSettings.SoundVolume = v));
        AddRow(r++, "music_volume", SettingsItem.Slider(this, () => GameSettings.MusicVolume, v => GameSettings.MusicVolume = v));
        AddRow(r++, "display", SettingsItem.Choice(this, new[] { "windowed", "fullscreen" },
            () => GameSettings.Fullscreen ? "fullscreen" : "windowed", v => GameSettings.Fullscreen = v == "fullscreen", Localised));
        AddRow(r++, "vsync", SettingsItem.Toggle(this, () => GameSettings.VSync, v => GameSettings.VSync = v));
        var languages = new string[Translations.Languages.Length + 1];
        languages[0] = GameSettings.SystemLanguage;
        Array.Copy(Translations.Languages, 0, languages, 1, Translations.Languages.Length);
        AddRow(r++, "language", SettingsItem.Choice(this, languages, () => GameSettings.Language, v => GameSettings.Language = v, LanguageName));
        AddRow(r++, "touch_buttons", SettingsItem.Choice(this, GameSettings.TouchButtonChoices,
            () => GameSettings.TouchButtons, v => GameSettings.TouchButtons = v, v => Localised("touch_" + v)));
        var speeds = new string[GameSettings.AssistSpeeds.Length];
        for (int i = 0; i < speeds.Length; i++) speeds[i] = GameSettings.AssistSpeeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        var speed = SettingsItem.Choice(this, speeds,
            () => GameSettings.AssistSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            v => GameSettings.AssistSpeed = int.Parse(v, System.Globalization.CultureInfo.InvariantCulture), SpeedName);
        speed.warnWhen = () => GameSettings.AssistSpeed < GameSettings.FullSpeedPercent;
        AddRow(r++, "game_speed", speed);
        AddRow(r++, "speedrun_timer", SettingsItem.Toggle(this, () => GameSettings.SpeedrunTimer, v => GameSettings.SpeedrunTimer = v));
        AddRow(r++, "ghost", SettingsItem.Toggle(this, () => GameSettings.Ghost, v => GameSettings.Ghost = v));
    }

    void BuildControls()
    {
        const float labelWidth = 210, slotWidth = 176, slotGap = 8;
        float x0 = -WindowWidthPx / 2 + 40 + labelWidth;
        float rowY(int r) => -FirstRowTopPx - r * (RowHeightPx + RowGapPx) - RowHeightPx / 2;
        float slotX(int i) => Mirror(x0 + slotGap + i * (slotWidth + slotGap) + slotWidth / 2);
        // column headings over the slots
        var kb = Centred(Ui.LocalisedLabel("KeyboardHeading", pageRoot.transform, "keyboard", 28, new Vector2(0.5f, 1),
            new Vector2(3 * slotWidth + 2 * slotGap, RowHeightPx), new Vector2((slotX(0) + slotX(2)) / 2, rowY(0))));
        kb.color = new Color(1f, 0.9f, 0.55f);
        var pad = Centred(Ui.LocalisedLabel("GamepadHeading", pageRoot.transform, "gamepad", 28, new Vector2(0.5f, 1),
            new Vector2(2 * slotWidth + slotGap, RowHeightPx), new Vector2((slotX(3) + slotX(4)) / 2, rowY(0))));
        pad.color = new Color(1f, 0.9f, 0.55f);

        string[] actionIds = { "action_left", "action_right", "action_jump", "action_back" };
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            int r = a + 1;
            Label("Action" + a, actionIds[a], new Vector2(Mirror(-WindowWidthPx / 2 + 40 + labelWidth / 2), rowY(r)), labelWidth);
            var items = new List<SettingsItem>();
            for (int s = 0; s < InputBindings.KeySlots; s++) items.Add(SettingsItem.KeySlot(this, (InputAction)a, s, pad: false));
            for (int s = 0; s < InputBindings.PadSlots; s++) items.Add(SettingsItem.KeySlot(this, (InputAction)a, s, pad: true));
            for (int i = 0; i < items.Count; i++) Place(items[i], new Vector2(slotX(i), rowY(r)), new Vector2(slotWidth, RowHeightPx));
            rows.Add(items);
        }
        var reset = SettingsItem.Button(this, "reset_controls", InputBindings.ResetToDefaults);
        Place(reset, new Vector2(0, rowY(6)), new Vector2(420, 56));
        rows.Add(new List<SettingsItem> { reset });
        var hint = Centred(Ui.LocalisedLabel("Hint", pageRoot.transform, "rebind_hint", 24, new Vector2(0.5f, 1), new Vector2(1000, 80), new Vector2(0, rowY(8))));
        hint.color = new Color(0.9f, 0.9f, 1f);
    }

    float Mirror(float x) => rtl ? -x : x;

    /// <summary>Rows are laid out by their centres.</summary>
    static Text Centred(Text t)
    {
        t.gameObject.GetComponent<RectTransform>().pivot = new Vector2(0.5f, 0.5f);
        return t;
    }

    void Label(string name, string textId, Vector2 centre, float width)
    {
        var t = Centred(Ui.LocalisedLabel(name, pageRoot.transform, textId, 28, new Vector2(0.5f, 1), new Vector2(width, RowHeightPx), centre,
            rtl ? TextAlignment.Right : TextAlignment.Left));
        t.wrap = false;
    }

    /// <summary>One row of the general page: its caption on the reading side, its control on the other.</summary>
    void AddRow(int r, string captionId, SettingsItem item)
    {
        float y = -FirstRowTopPx - r * (RowHeightPx + RowGapPx) - RowHeightPx / 2;
        Label("Caption" + r, captionId, new Vector2(Mirror(-250), y), 560);
        Place(item, new Vector2(Mirror(item.kind == SettingsItem.Kind.Slider ? 300 : 270), y), new Vector2(item.kind == SettingsItem.Kind.Slider ? 440 : 380, RowHeightPx));
        rows.Add(new List<SettingsItem> { item });
    }

    void Place(SettingsItem item, Vector2 centre, Vector2 size) => item.Build(pageRoot.transform, centre, size);

    internal string Localised(string id) => Translations.Get(id, GameManager.LocalisedLanguage);

    static string LanguageName(string v) => v switch
    {
        "English" => "English",
        "Arabic" => "العربية",
        "Spanish" => "Español",
        "Russian" => "Русский",
        "Turkish" => "Türkçe",
        _ => Translations.Get("language_system", GameManager.LocalisedLanguage),
    };

    string SpeedName(string v) => v == "100" ? "100 %" : v + " % · " + Localised("assist");

    internal void RefreshAll()
    {
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < rows[r].Count; c++) rows[r][c].Refresh(r == focusRow && c == focusColumn);
    }

    // ---------------------------------------------------------------- the player's input

    /// <summary>A control was clicked: it takes the focus, then acts.</summary>
    internal void Clicked(SettingsItem item)
    {
        if (capturing != null && capturing != item) { capturing = null; }
        for (int r = 0; r < rows.Count; r++)
        {
            int c = rows[r].IndexOf(item);
            if (c >= 0) { focusRow = r; focusColumn = c; break; }
        }
        item.Activate();
        if (IsOpen && instance == this) RefreshAll();
    }

    internal void BeginCapture(SettingsItem item)
    {
        capturing = item;
        captureStartedAt = Time.unscaledTime;
        captureFrame = Time.frameCount;
    }

    public override void Update()
    {
        if (instance != this) return;
        if (capturing != null) { UpdateCapture(); return; }

        if (Input.backKeyDown) { Close(); return; }
        if (Input.GetKeyDown(Key.Tab) || Input.GetPadDown(PadButton.LeftShoulder) || Input.GetPadDown(PadButton.RightShoulder))
        {
            SwitchPage(page == Page.General ? Page.Controls : Page.General);
            return;
        }
        bool changed = false;
        if (Pulse(0, Input.GetKey(Key.Up) || Input.GetPad(PadButton.DPadUp) || Input.leftStick.Y > StickThreshold)) { MoveRow(-1); changed = true; }
        if (Pulse(1, Input.GetKey(Key.Down) || Input.GetPad(PadButton.DPadDown) || Input.leftStick.Y < -StickThreshold)) { MoveRow(1); changed = true; }
        if (Pulse(2, Input.GetKey(Key.Left) || Input.GetPad(PadButton.DPadLeft) || Input.leftStick.X < -StickThreshold)) { Sideways(-1); changed = true; }
        if (Pulse(3, Input.GetKey(Key.Right) || Input.GetPad(PadButton.DPadRight) || Input.leftStick.X > StickThreshold)) { Sideways(1); changed = true; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadDown(PadButton.A))
        {
            Focused?.Activate();
            changed = true;
        }
        if (changed && instance == this) RefreshAll();
    }

    /// <summary>True on the frame a direction goes down, then again at a steady rate while it is held.</summary>
    bool Pulse(int index, bool held)
    {
        float now = Time.unscaledTime;
        if (!held) { heldSince[index] = -1; return false; }
        if (heldSince[index] < 0) { heldSince[index] = now; lastRepeat[index] = now; return true; }
        if (now - heldSince[index] < RepeatDelaySeconds || now - lastRepeat[index] < RepeatEverySeconds) return false;
        lastRepeat[index] = now;
        return true;
    }

    void MoveRow(int delta)
    {
        int r = Math.Clamp(focusRow + delta, 0, rows.Count - 1);
        if (r == focusRow) return;
        // Keep roughly the same column when the rows differ in length.
        float fraction = rows[focusRow].Count <= 1 ? 0 : focusColumn / (float)(rows[focusRow].Count - 1);
        focusRow = r;
        focusColumn = rows[r].Count <= 1 ? 0 : Math.Clamp((int)MathF.Round(fraction * (rows[r].Count - 1)), 0, rows[r].Count - 1);
    }

    /// <summary>Left (-1) or right (+1) on screen: a slider or choice takes it, otherwise the focus moves that way.</summary>
    void Sideways(int delta)
    {
        var item = Focused;
        if (item != null && item.Step(delta)) return;
        // Rows are kept in reading order, which runs right to left in Arabic.
        focusColumn = Math.Clamp(focusColumn + (rtl ? -delta : delta), 0, rows[focusRow].Count - 1);
    }

    void UpdateCapture()
    {
        if (Time.frameCount == captureFrame) return;   // the press that started it is not the new key
        var item = capturing;
        if (Input.GetMouseButtonDown(0) || Time.unscaledTime - captureStartedAt > CaptureSeconds)
        {
            capturing = null;
            RefreshAll();
            return;
        }
        if (item.pad)
        {
            for (int b = 0; b < (int)PadButton.Count; b++)
                if (Input.GetPadDown((PadButton)b)) { capturing = null; InputBindings.SetPad(item.action, item.slot, (PadButton)b); break; }
        }
        else
        {
            for (int k = 1; k < (int)Key.Count; k++)
                if (Input.GetKeyDown((Key)k) && !InputBindings.IsReservedKey((Key)k)) { capturing = null; InputBindings.SetKey(item.action, item.slot, (Key)k); break; }
        }
        if (capturing == null)
        {
            // The key that was just bound must not also act on the screen this frame (Escape would close it).
            Input.UseBackKey();
            RefreshAll();
        }
    }
}
