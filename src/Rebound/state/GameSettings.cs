using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The settings screen's stored choices, each under its own key of the plain preference store. A getter reads its
/// key with a fixed default and treats anything out of range (a hand-edited file, an older build's value) as that
/// default; a setter writes the key, flushes the store and puts the choice into effect.
/// </summary>
public static class GameSettings
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string VSyncKey = "VSync";
    public const string LanguageKey = "InterfaceLanguage";
    public const string TouchButtonsKey = Rebound.TouchButtons.PrefKey;
    public const string AssistSpeedKey = "AssistSpeed";
    public const string SpeedrunTimerKey = "SpeedrunTimer";
    public const string GhostKey = "Ghost";
    public const string KeyBindingsKey = "KeyBindings";
    public const string PadBindingsKey = "PadBindings";

    public const int MaxVolume = 100, DefaultVolume = 100;
    /// <summary>"System" follows the computer's language, as the game always did; a language name overrides it.</summary>
    public const string SystemLanguage = "System";
    public const string TouchAuto = "auto", TouchShown = "shown", TouchHidden = "hidden";
    /// <summary>In the order of the stored values (automatic, shown, hidden).</summary>
    public static readonly string[] TouchButtonChoices = { TouchAuto, TouchShown, TouchHidden };
    /// <summary>Assist game speeds in percent; anything under 100 marks a run as assisted.</summary>
    public static readonly int[] AssistSpeeds = { 100, 70, 50 };
    public const int FullSpeedPercent = 100;

    /// <summary>Raised after any setting changed (screens showing a setting refresh themselves).</summary>
    public static event Action Changed;

    static GameSettings() => InputBindings.Changed += StoreBindings;

    // ---- sound ----

    /// <summary>Volume of the sound effects, 0-100, beside the sound on/off switch.</summary>
    public static int SoundVolume
    {
        get => ReadInt(SoundVolumeKey, DefaultVolume, v => v >= 0 && v <= MaxVolume);
        set { WriteInt(SoundVolumeKey, Math.Clamp(value, 0, MaxVolume)); ApplySoundVolume(); }
    }

    /// <summary>Volume of the music, 0-100; the music player reads it and follows the sound on/off switch.</summary>
    public static int MusicVolume
    {
        get => ReadInt(MusicVolumeKey, DefaultVolume, v => v >= 0 && v <= MaxVolume);
        set => WriteInt(MusicVolumeKey, Math.Clamp(value, 0, MaxVolume));
    }

    public static void ApplySoundVolume()
    {
        var audio = AudioManager.instance;
        if (audio?.myAudioSource != null) audio.myAudioSource.volume = SoundVolume / (float)MaxVolume;
    }

    // ---- window ----

    public static bool Fullscreen
    {
        get => ReadBool(FullscreenKey, false);
        set { WriteInt(FullscreenKey, value ? 1 : 0); DisplayRequests.RequestFullScreen(value); }
    }

    public static bool VSync
    {
        get => ReadBool(VSyncKey, true);
        set { WriteInt(VSyncKey, value ? 1 : 0); DisplayRequests.RequestVSync(value); }
    }

    // ---- language ----

    /// <summary>"System" or one of the five interface languages.</summary>
    public static string Language
    {
        get
        {
            var v = PlayerPrefs.GetString(LanguageKey, SystemLanguage);
            return v == SystemLanguage || Array.IndexOf(Translations.Languages, v) >= 0 ? v : SystemLanguage;
        }
        set
        {
            if (value != SystemLanguage && Array.IndexOf(Translations.Languages, value) < 0) value = SystemLanguage;
            PlayerPrefs.SetString(LanguageKey, value);
            PlayerPrefs.Save();
            GameManager.LocalisedLanguage = EffectiveLanguage(Application.systemLanguage);
            Changed?.Invoke();
        }
    }

    /// <summary>The interface language: the chosen one, or the system's under "System".</summary>
    public static string EffectiveLanguage(string systemLanguage) => Language == SystemLanguage ? systemLanguage : Language;

    // ---- touch buttons ----

    /// <summary>
    /// On-screen movement buttons: "auto" (once the screen has been touched), "shown" or "hidden". Stored as the
    /// touch buttons read it: 0, 1 or 2 under "TouchButtons".
    /// </summary>
    public static string TouchButtons
    {
        get => TouchButtonChoices[Rebound.TouchButtons.Setting];
        set
        {
            int i = Array.IndexOf(TouchButtonChoices, value);
            WriteInt(TouchButtonsKey, i < 0 ? Rebound.TouchButtons.Auto : i);
        }
    }

    // ---- play ----

    /// <summary>Game speed in percent: 100, 70 or 50.</summary>
    public static int AssistSpeed
    {
        get => ReadInt(AssistSpeedKey, FullSpeedPercent, v => Array.IndexOf(AssistSpeeds, v) >= 0);
        set
        {
            if (Array.IndexOf(AssistSpeeds, value) < 0) value = FullSpeedPercent;
            WriteInt(AssistSpeedKey, value);
            if (!replayDriven) Time.assistScale = value / (float)FullSpeedPercent;
        }
    }

    /// <summary>
    /// Set while a replay (or a headless run) drives the game: it plays at full speed with the default keys whatever
    /// the player chose, so that it plays exactly as it was proved, and its times are not the player's records.
    /// </summary>
    public static bool replayDriven;

    public static bool SpeedrunTimer
    {
        get => ReadBool(SpeedrunTimerKey, false);
        set => WriteInt(SpeedrunTimerKey, value ? 1 : 0);
    }

    public static bool Ghost
    {
        get => ReadBool(GhostKey, false);
        set => WriteInt(GhostKey, value ? 1 : 0);
    }

    // ---- start-up ----

    /// <summary>Puts the stored choices into effect for a new run (after the data folder is known).</summary>
    public static void ApplyAtStart(bool replayDriven)
    {
        GameSettings.replayDriven = replayDriven;
        InputBindings.useDefaults = replayDriven;
        Time.assistScale = replayDriven ? 1f : AssistSpeed / (float)FullSpeedPercent;
        LoadBindings();
    }

    // ---- key bindings: "Left,A,None;Right,D,None;…" in action order ----

    public static void LoadBindings()
    {
        var keys = ParseTable<Key>(PlayerPrefs.GetString(KeyBindingsKey, ""), InputBindings.KeySlots, k => !InputBindings.IsReservedKey(k) || k == Key.None, Key.None);
        var pads = ParseTable<PadButton>(PlayerPrefs.GetString(PadBindingsKey, ""), InputBindings.PadSlots, _ => true, InputBindings.NoPad);
        InputBindings.Load(keys, pads);
    }

    static void StoreBindings()
    {
        PlayerPrefs.SetString(KeyBindingsKey, FormatTable(InputBindings.GetKey, InputBindings.KeySlots, Key.None));
        PlayerPrefs.SetString(PadBindingsKey, FormatTable(InputBindings.GetPad, InputBindings.PadSlots, InputBindings.NoPad));
        PlayerPrefs.Save();
        Changed?.Invoke();
    }

    static string FormatTable<T>(Func<InputAction, int, T> get, int slots, T none) where T : struct, Enum
    {
        var rows = new string[InputBindings.ActionCount];
        for (int a = 0; a < rows.Length; a++)
        {
            var cells = new string[slots];
            for (int s = 0; s < slots; s++) { var v = get((InputAction)a, s); cells[s] = v.Equals(none) ? "None" : v.ToString(); }
            rows[a] = string.Join(',', cells);
        }
        return string.Join(';', rows);
    }

    /// <summary>
    /// A stored table, or null (the defaults) when it is absent or out of range in any way: a wrong count, an unknown
    /// name, or one key serving two slots.
    /// </summary>
    static T[,] ParseTable<T>(string text, int slots, Func<T, bool> allowed, T none) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return null;
        var rows = text.Split(';');
        if (rows.Length != InputBindings.ActionCount) return null;
        var table = new T[InputBindings.ActionCount, slots];
        var seen = new HashSet<T>();
        for (int a = 0; a < rows.Length; a++)
        {
            var cells = rows[a].Split(',');
            if (cells.Length != slots) return null;
            for (int s = 0; s < slots; s++)
            {
                T v;
                if (cells[s] == "None") v = none;
                else if (!Enum.TryParse(cells[s], false, out v) || !Enum.IsDefined(v) || v.Equals(none) || int.TryParse(cells[s], out _) || !allowed(v)) return null;
                if (!v.Equals(none) && !seen.Add(v)) return null;
                table[a, s] = v;
            }
        }
        return table;
    }

    // ---- store helpers ----

    static int ReadInt(string key, int fallback, Func<int, bool> inRange)
    {
        int v = PlayerPrefs.GetInt(key, fallback);
        return inRange(v) ? v : fallback;
    }

    static bool ReadBool(string key, bool fallback)
    {
        int v = PlayerPrefs.GetInt(key, fallback ? 1 : 0);
        return v == 1 || (v != 0 && fallback);
    }

    static void WriteInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
        Changed?.Invoke();
    }
}
