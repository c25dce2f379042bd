/*
 * Holds the shared colours as fixed Tones, plus two helpers that derive new colours from them. The
 * drawing code takes a whole Tone: Draw.Body runs Light, Base and Dark from top to bottom, and
 * Draw.Shape strokes the edge with Line. Changing an entry therefore recolours whatever is drawn
 * with it.
 */
using SkiaSharp;

namespace Rebound.ArtGen;

/// <summary>A material: a light, base and dark tone plus the outline drawn around it.</summary>
public readonly record struct Tone(SKColor Light, SKColor Base, SKColor Dark, SKColor Line);

/// <summary>The game's palette. Friendly things are warm or cyan; hazards are steel, bramble, lime and violet,
/// and each also differs in shape so colour is never the only cue.</summary>
public static class Ink
{
    /// <summary>
    /// Takes 0xRRGGBB; each cast keeps the lowest eight bits, so 0xEECB90 splits into EE, CB and
    /// 90. The result is fully opaque.
    /// </summary>
    static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static readonly Tone Sand = new(C(0xEECB90), C(0xDCAB6A), C(0xBC874A), C(0x7C5331));
    /// <summary>
    /// Shares its Line colour with Sand, so outlines match where the two meet; change both
    /// together.
    /// </summary>
    public static readonly Tone SandLip = new(C(0xFFF8E2), C(0xFDEBC0), C(0xF0D398), C(0x7C5331));
    public static readonly SKColor Mortar = C(0xA87642);
    public static readonly Tone Cyan = new(C(0x9AF0FA), C(0x3FC9E2), C(0x1E94B8), C(0x12627E));
    public static readonly Tone Coral = new(C(0xFFB596), C(0xFF7B59), C(0xD9482F), C(0x8C2C1D));
    public static readonly Tone Gold = new(C(0xFFEE9E), C(0xFFC73A), C(0xD8961A), C(0x83560C));
    public static readonly Tone Mint = new(C(0xF0FBF2), C(0xC2E6CC), C(0x8DBB9C), C(0x55786A));
    public static readonly Tone Steel = new(C(0xF1F4F8), C(0xC6CED8), C(0x8590A0), C(0x464E5A));
    public static readonly Tone Blood = new(C(0xFF8A80), C(0xE3343C), C(0xA81E28), C(0x5E0E14));
    public static readonly Tone Bramble = new(C(0x5E9A5E), C(0x34643C), C(0x1F4026), C(0x0F2414));
    public static readonly Tone Lime = new(C(0xE4FF8C), C(0xA6E63A), C(0x66AD1C), C(0x35660B));
    public static readonly Tone Violet = new(C(0xD8B0FF), C(0x9A5CEB), C(0x5C2AA8), C(0x2A1055));
    public static readonly Tone Water = new(C(0x9AD4FF), C(0x4A9BEA), C(0x2A68BE), C(0x1A4484));
    public static readonly Tone Leaf = new(C(0xA8E07A), C(0x6DBE4B), C(0x44913A), C(0x23562A));
    public static readonly Tone Wood = new(C(0xD9A36A), C(0xB07A45), C(0x85552C), C(0x4E3118));
    public static readonly Tone Stone = new(C(0xD6D0C8), C(0xABA49B), C(0x7F786F), C(0x4A453F));
    public static readonly Tone Teal = new(C(0x8EF0D8), C(0x2FBFA0), C(0x1C8F7A), C(0x0E5649));
    public static readonly Tone Berry = new(C(0xFFA0C8), C(0xEE5A9A), C(0xB8336E), C(0x6A1640));
    public static readonly Tone Sky = new(C(0xBDE8FF), C(0x6CC0F0), C(0x3A8AD0), C(0x1D4F86));
    public static readonly Tone Plum = new(C(0xD8A8F0), C(0xA565D6), C(0x7437A8), C(0x3E1763));
    public static readonly Tone Cream = new(C(0xFFFBF0), C(0xFFF1D6), C(0xF0D9AE), C(0x6E4A2A));
    public static readonly Tone Slate = new(C(0x8A96B0), C(0x5A6682), C(0x3C4660), C(0x1E2438));

    /// <summary>
    /// Takes alpha as a fraction, so 0.75f becomes 191. The inner call passes a byte and so binds
    /// to SkiaSharp's own method, not back to this one. Write 1f for opaque: a plain 1 also picks
    /// the byte method and gives an alpha of 1 out of 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    /// <summary>
    /// Blends all four channels in a straight line, alpha included: t = 0 gives a, t = 1 gives b,
    /// and 0.25f between 0 and 100 gives 25. Keep t within 0..1, since it isn't clamped here.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
