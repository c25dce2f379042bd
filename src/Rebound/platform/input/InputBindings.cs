namespace Rebound.Platform;

/// <summary>What a player can bind a key or pad button to.</summary>
public enum InputAction { Left, Right, Jump, Back }

/// <summary>
/// Which keys and pad buttons stand for each action: three keyboard slots and two pad slots an action
/// (a slot may be empty). A key (or button) serves one action only: binding one that is already in use
/// elsewhere swaps the two slots, so the old action takes the key the new one gave up. The left stick
/// always steers; it is not a binding.
/// Replays were made with the default keys, so a run driven by a replay reads the defaults
/// (<see cref="useDefaults"/>) whatever the player has chosen.
/// </summary>
public static class InputBindings
{
    public const int ActionCount = 4;
    public const int KeySlots = 3, PadSlots = 2;
    /// <summary>An empty pad slot.</summary>
    public const PadButton NoPad = PadButton.Count;

    static readonly Key[,] defaultKeys =
    {
        { Key.Left, Key.A, Key.None },
        { Key.Right, Key.D, Key.None },
        { Key.Up, Key.W, Key.Space },
        { Key.Escape, Key.Backspace, Key.None },
    };
    static readonly PadButton[,] defaultPads =
    {
        { PadButton.DPadLeft, NoPad },
        { PadButton.DPadRight, NoPad },
        { PadButton.A, PadButton.DPadUp },
        { PadButton.B, PadButton.Back },
    };

    static readonly Key[,] keys = (Key[,])defaultKeys.Clone();
    static readonly PadButton[,] pads = (PadButton[,])defaultPads.Clone();

    /// <summary>True while a replay drives the input: the default bindings apply.</summary>
    public static bool useDefaults;

    /// <summary>Raised after any change of a binding (the settings store writes them).</summary>
    public static event Action Changed;

    // A fresh engine starts from the default table (the game's start-up then loads the stored one), so a binding
    // changed in one run never steers the next.
    static InputBindings() => PlatformServices.OnReset += () => { useDefaults = false; Load(null, null); };

    /// <summary>Keys a player can't take for an action: the window's own (fullscreen, reload).</summary>
    public static bool IsReservedKey(Key k) => k == Key.None || k == Key.Count || k == Key.F5 || k == Key.F11;

    public static Key GetKey(InputAction a, int slot) => keys[(int)a, slot];
    public static PadButton GetPad(InputAction a, int slot) => pads[(int)a, slot];
    public static Key DefaultKey(InputAction a, int slot) => defaultKeys[(int)a, slot];
    public static PadButton DefaultPad(InputAction a, int slot) => defaultPads[(int)a, slot];

    /// <summary>Binds a key to an action's slot; where the key served another slot, that slot gets this slot's old key.</summary>
    public static void SetKey(InputAction a, int slot, Key k)
    {
        if (IsReservedKey(k)) return;
        var old = keys[(int)a, slot];
        if (old == k) return;
        for (int i = 0; i < ActionCount; i++)
            for (int s = 0; s < KeySlots; s++)
                if (keys[i, s] == k) keys[i, s] = old;
        keys[(int)a, slot] = k;
        Changed?.Invoke();
    }

    /// <summary>Binds a pad button to an action's slot, swapping as <see cref="SetKey"/> does.</summary>
    public static void SetPad(InputAction a, int slot, PadButton b)
    {
        if (b == NoPad) return;
        var old = pads[(int)a, slot];
        if (old == b) return;
        for (int i = 0; i < ActionCount; i++)
            for (int s = 0; s < PadSlots; s++)
                if (pads[i, s] == b) pads[i, s] = old;
        pads[(int)a, slot] = b;
        Changed?.Invoke();
    }

    public static void ResetToDefaults()
    {
        Array.Copy(defaultKeys, keys, keys.Length);
        Array.Copy(defaultPads, pads, pads.Length);
        Changed?.Invoke();
    }

    /// <summary>Replaces the whole table without raising <see cref="Changed"/> (loading what was stored).</summary>
    public static void Load(Key[,] keyTable, PadButton[,] padTable)
    {
        Array.Copy(keyTable ?? defaultKeys, keys, keys.Length);
        Array.Copy(padTable ?? defaultPads, pads, pads.Length);
    }

    public static Key[,] DefaultKeyTable => (Key[,])defaultKeys.Clone();
    public static PadButton[,] DefaultPadTable => (PadButton[,])defaultPads.Clone();

    /// <summary>Some key or button of the action is held this frame.</summary>
    public static bool IsHeld(InputAction a)
    {
        var k = useDefaults ? defaultKeys : keys;
        var p = useDefaults ? defaultPads : pads;
        int i = (int)a;
        for (int s = 0; s < KeySlots; s++) if (k[i, s] != Key.None && Input.GetKey(k[i, s])) return true;
        for (int s = 0; s < PadSlots; s++) if (p[i, s] != NoPad && Input.GetPad(p[i, s])) return true;
        return false;
    }

    /// <summary>Some key or button of the action went down this frame.</summary>
    public static bool WentDown(InputAction a)
    {
        var k = useDefaults ? defaultKeys : keys;
        var p = useDefaults ? defaultPads : pads;
        int i = (int)a;
        for (int s = 0; s < KeySlots; s++) if (k[i, s] != Key.None && Input.GetKeyDown(k[i, s])) return true;
        for (int s = 0; s < PadSlots; s++) if (p[i, s] != NoPad && Input.GetPadDown(p[i, s])) return true;
        return false;
    }
}
