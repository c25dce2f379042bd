namespace Rebound.Platform;

/// <summary>Layer names and the layer collision matrix of one engine (symmetric, all layers collide at first).</summary>
internal sealed class LayerTable
{
    public const int LayerCount = 32;

    readonly string[] names = new string[LayerCount];
    /// <summary>Bit j of masks[i] is set when layer i collides with layer j.</summary>
    readonly int[] masks = new int[LayerCount];

    /// <summary>Bumped on every matrix change so colliders can refresh their filters.</summary>
    public int version;

    public LayerTable()
    {
        Array.Fill(masks, ~0);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public int MaskOf(int layer) => masks[layer];

    public bool Collides(int a, int b) => (masks[a] & (1 << b)) != 0;

    public void SetIgnore(int a, int b, bool ignore)
    {
        Check(a); Check(b);
        if (ignore) { masks[a] &= ~(1 << b); masks[b] &= ~(1 << a); }
        else { masks[a] |= 1 << b; masks[b] |= 1 << a; }
        version++;
    }

    public void SetName(int layer, string name)
    {
        Check(layer);
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++) if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer < 0 || layer >= LayerCount ? "" : names[layer] ?? "";

    static void Check(int layer)
    {
        if (layer < 0 || layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0-31");
    }
}
