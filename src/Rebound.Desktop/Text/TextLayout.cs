using System.Runtime.CompilerServices;
using Rebound.Platform;
using SkiaSharp;

[assembly: InternalsVisibleTo("Rebound.Desktop.Tests")]

namespace Rebound.Desktop.Text;

/// <summary>A label broken into lines, each line into shaped runs placed left to right: what gets drawn.</summary>
internal sealed class TextLayout
{
    public readonly List<LayoutLine> Lines = new();
    /// <summary>Widest line, in pixels (advance widths, no outline).</summary>
    public float Width;
    /// <summary>From the first line's top to the last line's bottom, in pixels.</summary>
    public float Height;
}

internal sealed class LayoutLine
{
    public string Text;
    public BidiDirection Direction;
    public readonly List<LayoutRun> Runs = new();
    /// <summary>Sum of the runs' advances.</summary>
    public float Width;
    /// <summary>Above and below the baseline, both positive: Noto Sans's line box, grown to fit the ink.</summary>
    public float Ascent, Descent;
    /// <summary>Left edge after alignment, and the baseline, in layout pixels.</summary>
    public float X, Baseline;
}

internal sealed class LayoutRun
{
    /// <summary>The directional run this piece belongs to; a run is cut into pieces where the font changes.</summary>
    public BidiRun Bidi;
    /// <summary>The characters of the line this piece draws.</summary>
    public int Start, Length;
    public FontFace Face;
    /// <summary>Glyphs in visual order (HarfBuzz hands right-to-left runs back already reversed).</summary>
    public ushort[] Glyphs;
    /// <summary>Glyph origins relative to the run's left end on the baseline, y down.</summary>
    public SKPoint[] Positions;
    /// <summary>Left end within the line, and advance width.</summary>
    public float X, Width;
    /// <summary>Where the glyphs actually draw, relative to the run's left end on the baseline; empty for spaces.</summary>
    public SKRect Ink;
}
