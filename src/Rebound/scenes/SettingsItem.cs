/*
 * Represents one settings control as a kind plus the delegates that read and write its value, so
 * the item keeps no copy of the setting. SettingsScreen makes items through the static factories,
 * calls Build to create the objects, and then Refresh whenever focus or values may have changed.
 * Clicks go to SettingsScreen.Clicked, which moves the focus and calls back into Activate; keys
 * and pad reach Activate or Step without it. A dragged slider differs: its change handler stores
 * the value itself before reporting the click.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// One control of the settings screen: a button, an on/off switch, a choice among a few values, a 0-100 slider or a
/// key slot. It reads its value from the setting each time it is drawn anew, so the screen never shows a stale value.
/// </summary>
public sealed class SettingsItem
{
    public enum Kind { Button, Toggle, Choice, Slider, KeySlot }

    static readonly Color FocusTint = new(1f, 0.82f, 0.3f, 1f);
    /// <summary>The page tab not shown is drawn faded, so the one shown reads as the current page.</summary>
    static readonly Color UnselectedTabTint = new(0.85f, 0.85f, 0.9f, 0.5f);
    static readonly Color WarnText = new(1f, 0.72f, 0.3f, 1f);

    public readonly Kind kind;
    readonly SettingsScreen screen;
    /// <summary>
    /// For a button this is both the translation id of its text and the name of its object; the
    /// other factories leave it null.
    /// </summary>
    public string captionId;
    Action press;
    Func<bool> getBool;
    Action<bool> setBool;
    string[] choices;
    Func<string> getChoice;
    Action<string> setChoice;
    Func<string, string> choiceText;
    Func<int> getInt;
    Action<int> setInt;
    /// <summary>
    /// These three are set by the KeySlot factory and pick the binding shown; slot counts from 0,
    /// separately for keys and pad buttons.
    /// </summary>
    internal InputAction action;
    internal int slot;
    internal bool pad;
    /// <summary>For a tab: the page it stands for is the one shown.</summary>
    public bool selected, isTab;
    /// <summary>Shows the value in a warning colour while this holds (the assist speed).</summary>
    public Func<bool> warnWhen;

    public GameObject root;
    GameObject focusFrame;
    public Button button;
    public Slider slider;
    /// <summary>
    /// Stays null for a slider, as does button, so Refresh checks it before tinting.
    /// </summary>
    Image face;
    Text text;
    /// <summary>
    /// True while Refresh moves the slider, so that the change handler cannot store the value back
    /// or take the focus.
    /// </summary>
    bool refreshing;

    /// <summary>
    /// Private, so that items come from the factories, which fill in the delegates their kind later
    /// calls without a null check.
    /// </summary>
    SettingsItem(SettingsScreen screen, Kind kind) { this.screen = screen; this.kind = kind; }

    public static SettingsItem Button(SettingsScreen s, string captionId, Action press) =>
        new(s, Kind.Button) { captionId = captionId, press = press };

    public static SettingsItem Toggle(SettingsScreen s, Func<bool> get, Action<bool> set) =>
        new(s, Kind.Toggle) { getBool = get, setBool = set };

    public static SettingsItem Choice(SettingsScreen s, string[] choices, Func<string> get, Action<string> set, Func<string, string> text) =>
        new(s, Kind.Choice) { choices = choices, getChoice = get, setChoice = set, choiceText = text };

    public static SettingsItem Slider(SettingsScreen s, Func<int> get, Action<int> set) =>
        new(s, Kind.Slider) { getInt = get, setInt = set };

    public static SettingsItem KeySlot(SettingsScreen s, InputAction action, int slot, bool pad) =>
        new(s, Kind.KeySlot) { action = action, slot = slot, pad = pad };

    /// <summary>The value shown, as text (tests read it as a player would).</summary>
    public string Text => text?.text ?? "";

    // ---- building ----

    internal void Build(Transform parent, Vector2 centre, Vector2 size)
    {
        root = Ui.Node(Name(), parent, new Vector2(0.5f, 1), size, centre);
        root.GetComponent<RectTransform>().pivot = new Vector2(0.5f, 0.5f);
        // Made before the control so that it lies behind it; being 14 larger, it shows as a rim 7
        // wide on each side.
        focusFrame = Ui.Fill("Focus", root.transform);
        var frameRect = focusFrame.GetComponent<RectTransform>();
        frameRect.sizeDelta = new Vector2(14, 14);
        var frame = Ui.Picture(focusFrame, "ui/panel.png", FocusTint).Sliced(Ui.PanelBorder);
        frame.sliceScale = 0.25f;
        frame.raycastTarget = false;
        focusFrame.SetActive(false);

        if (kind == Kind.Slider) { BuildSlider(size); return; }
        var control = Ui.Fill("Control", root.transform);
        face = Ui.Picture(control, "ui/button.png").Sliced(Ui.ButtonBorder);
        button = control.AddComponent<Button>();
        button.targetGraphic = face;
        // Goes through the screen rather than straight to Activate, because the focus has to move
        // here first and the rows be redrawn afterwards.
        button.onClick.AddListener(() => screen.Clicked(this));
        var label = Ui.Fill("Label", control.transform);
        text = Ui.Label(label, "", kind == Kind.KeySlot ? 22 : 28);
        text.wrap = false;
    }

    void BuildSlider(Vector2 size)
    {
        const float valueWidth = 90;
        // Leaves room for the number on the right: a control 440 wide gets a bar of 440 - 90 - 16
        // = 334.
        var bar = Ui.Node("Control", root.transform, new Vector2(0, 0.5f), new Vector2(size.X - valueWidth - 16, 30), new Vector2(8, 0));
        Ui.Picture(bar, "ui/timer_bar.png", new Color(0.55f, 0.5f, 0.6f, 1));
        var fill = Ui.Node("Fill", bar.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>().anchorMax = new Vector2(1, 1);
        Ui.Picture(fill, "ui/timer_bar.png").raycastTarget = false;
        var handle = Ui.Node("Handle", bar.transform, new Vector2(1, 0.5f), new Vector2(44, 44), Vector2.Zero);
        Ui.Picture(handle, "ui/star.png").raycastTarget = false;
        slider = bar.AddComponent<Platform.Slider>();
        slider.minValue = 0;
        slider.maxValue = State.GameSettings.MaxVolume;
        slider.wholeNumbers = true;
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        // The value is stored first so that the redraw in Clicked reads the new one. Clicked also
        // moves the focus here, and its call to Activate does nothing, since that has no case for
        // a slider.
        slider.onValueChanged.AddListener(v =>
        {
            if (refreshing) return;
            setInt((int)v);
            screen.Clicked(this);
        });
        var value = Ui.Node("Value", root.transform, new Vector2(1, 0.5f), new Vector2(valueWidth, 40), Vector2.Zero);
        text = Ui.Label(value, "", 28, TextAlignment.Right);
        text.wrap = false;
    }

    string Name() => kind switch
    {
        Kind.KeySlot => (pad ? "Pad" : "Key") + action + (slot + 1).ToString(CultureInfo.InvariantCulture),
        Kind.Button => captionId,
        _ => kind.ToString(),
    };

    // ---- acting ----

    /// <summary>Enter, the pad's A or a click.</summary>
    internal void Activate()
    {
        switch (kind)
        {
            case Kind.Button: press(); break;
            case Kind.Toggle: setBool(!getBool()); break;
            case Kind.Choice: Cycle(1); break;
            case Kind.KeySlot: screen.BeginCapture(this); break;
        }
    }

    /// <summary>Left or right on the focused control; false when it has no use for them (the focus moves instead).</summary>
    internal bool Step(int delta)
    {
        // A toggle's setter is given true for right and false for left, whatever the present
        // value. Returning true tells the screen the key is used up, so the focus stays even when
        // the value did not change.
        switch (kind)
        {
            case Kind.Toggle: setBool(delta > 0); return true;
            case Kind.Choice: Cycle(delta); return true;
            // Stops at the ends instead of wrapping: a step of 5 to the left from 3 gives 0, not
            // -2.
            case Kind.Slider: setInt(Math.Clamp(getInt() + delta * SettingsScreen.VolumeStep, 0, State.GameSettings.MaxVolume)); return true;
            default: return false;
        }
    }

    void Cycle(int delta)
    {
        int i = Array.IndexOf(choices, getChoice());
        // Wraps round both ends; adding the length keeps the sum from going negative. With three
        // choices, a step of -1 from index 0 gives (0 - 1 + 3) % 3 = 2. A current value missing
        // from the list counts as index 0, so a step of 1 then picks index 1.
        i = ((i < 0 ? 0 : i) + delta + choices.Length) % choices.Length;
        setChoice(choices[i]);
    }

    // ---- showing ----

    internal void Refresh(bool focused)
    {
        // There is nothing to draw before Build has run or once the page's objects are destroyed.
        if (root == null || root.IsDestroyed) return;
        focusFrame.SetActive(focused);
        if (face != null) face.color = isTab && !selected ? UnselectedTabTint : Color.white;
        switch (kind)
        {
            case Kind.Button: text.text = screen.Localised(captionId); break;
            case Kind.Toggle: text.text = screen.Localised(getBool() ? "on" : "off"); break;
            case Kind.Choice: text.text = choiceText(getChoice()); break;
            case Kind.Slider:
                int v = getInt();
                refreshing = true;
                slider.SetValueWithoutNotify(v);
                refreshing = false;
                text.text = v.ToString(CultureInfo.InvariantCulture);
                break;
            case Kind.KeySlot:
                // While this slot waits for input it shows the prompt instead of its binding; the
                // screen clears capturing when something is bound or the wait ends.
                text.text = screen.capturing == this ? screen.Localised(pad ? "press_button" : "press_key")
                    : pad ? PadName(InputBindings.GetPad(action, slot)) : KeyName(InputBindings.GetKey(action, slot));
                break;
        }
        text.color = warnWhen != null && warnWhen() ? WarnText : Ui.TextWhite;
    }

    /// <summary>
    /// Digits are shown by their distance from D0, so Key.D7 reads "7" rather than "D7". Keys
    /// without a case here fall back to their enum name.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>
    /// An unbound slot shows the same dash as Key.None does, and buttons without a case here use
    /// their enum name.
    /// </summary>
    public static string PadName(PadButton b) => b switch
    {
        InputBindings.NoPad => "—",
        PadButton.DPadLeft => "D-pad Left",
        PadButton.DPadRight => "D-pad Right",
        PadButton.DPadUp => "D-pad Up",
        PadButton.DPadDown => "D-pad Down",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => b.ToString(),
    };
}
