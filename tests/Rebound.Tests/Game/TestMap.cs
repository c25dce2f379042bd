using System.Globalization;
using System.Numerics;
using System.Text;
using Rebound.Platform;

namespace Rebound.Tests.Game;

/// <summary>
/// A small level map written by a test, for geometry the shipped levels may not have (rebound tiles, water,
/// hazards, checkpoints). Rows are given top row first: '#' ground, 'B' rebound tile, anything else empty.
/// Objects are placed in world units (one unit a tile, y up, the bottom-left corner of the map at 0, 0).
/// </summary>
public sealed class TestMap
{
    const int TilePixels = 128;
    public readonly string name;
    readonly string[] rows;
    readonly StringBuilder objects = new();
    int nextId = 1;
    string light = "Light";

    public TestMap(string name, params string[] rows)
    {
        this.name = name;
        this.rows = rows;
    }

    public int Width => rows[0].Length;
    public int Height => rows.Length;

    /// <summary>A flat 40 × 12 room: ground along the bottom two rows and up both sides.</summary>
    public static TestMap Room(string name, float ballX = 3.5f, float ballY = 2.6f)
    {
        var rows = new string[12];
        for (int r = 0; r < 12; r++) rows[r] = r >= 10 ? new string('#', 40) : "#" + new string('.', 38) + "#";
        return new TestMap(name, rows).Ball(ballX, ballY);
    }

    /// <summary>The same room with a roof, so a ball falling upward under a gravity switch stays inside.</summary>
    public static TestMap ClosedRoom(string name, float ballX = 3.5f, float ballY = 2.6f)
    {
        var rows = new string[12];
        for (int r = 0; r < 12; r++) rows[r] = r >= 10 || r == 0 ? new string('#', 40) : "#" + new string('.', 38) + "#";
        return new TestMap(name, rows).Ball(ballX, ballY);
    }

    public TestMap Dark() { light = "Dark"; return this; }

    public TestMap Ball(float x, float y) => Point("Ball", x, y);

    /// <summary>A point object of the given class with custom properties ("name=value" pairs; types from the value).</summary>
    public TestMap Point(string type, float x, float y, params string[] properties) =>
        Add(type, x, y, 0, 0, "<point/>", properties);

    /// <summary>A rectangle object centred at (x, y).</summary>
    public TestMap Rect(string type, float x, float y, float w, float h, params string[] properties) =>
        Add(type, x - w * 0.5f, y + h * 0.5f, w, h, "", properties);

    /// <summary>A polyline object anchored at (x, y) with vertices relative to it, in world units (y up).</summary>
    public TestMap Polyline(string type, float x, float y, Vector2[] points, params string[] properties)
    {
        var sb = new StringBuilder();
        foreach (var p in points) sb.Append(F(p.X * TilePixels)).Append(',').Append(F(-p.Y * TilePixels)).Append(' ');
        return Add(type, x, y, 0, 0, $"<polyline points=\"{sb.ToString().Trim()}\"/>", properties);
    }

    TestMap Add(string type, float leftX, float topY, float w, float h, string shape, string[] properties)
    {
        objects.Append($"  <object id=\"{nextId++}\" type=\"{type}\" x=\"{F(leftX * TilePixels)}\" y=\"{F((Height - topY) * TilePixels)}\"");
        if (w > 0) objects.Append($" width=\"{F(w * TilePixels)}\" height=\"{F(h * TilePixels)}\"");
        objects.Append(">\n");
        if (properties.Length > 0)
        {
            objects.Append("   <properties>\n");
            foreach (var p in properties)
            {
                var eq = p.IndexOf('=');
                string key = p[..eq], value = p[(eq + 1)..];
                string kind = value is "true" or "false" ? "bool"
                    : float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? (value.Contains('.') ? "float" : "int") : "string";
                objects.Append($"    <property name=\"{key}\" type=\"{kind}\" value=\"{value}\"/>\n");
            }
            objects.Append("   </properties>\n");
        }
        if (shape.Length > 0) objects.Append("   ").Append(shape).Append('\n');
        objects.Append("  </object>\n");
        return this;
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    string Layer(int id, string layerName, char solid, int gid)
    {
        var sb = new StringBuilder();
        sb.Append($" <layer id=\"{id}\" name=\"{layerName}\" width=\"{Width}\" height=\"{Height}\">\n  <data encoding=\"csv\">\n");
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Width; c++)
            {
                sb.Append(rows[r][c] == solid ? gid : 0);
                if (r < Height - 1 || c < Width - 1) sb.Append(',');
            }
            sb.Append('\n');
        }
        sb.Append("</data>\n </layer>\n");
        return sb.ToString();
    }

    public string ToTmx()
    {
        var tileset = ContentPaths.Get("levels", "tiles.tsx");
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" tiledversion="1.10.2" orientation="orthogonal" renderorder="right-down" width="{Width}" height="{Height}" tilewidth="{TilePixels}" tileheight="{TilePixels}" infinite="0">
             <properties>
              <property name="levelLight" value="{light}"/>
             </properties>
             <tileset firstgid="1" source="{tileset}"/>
            {Layer(1, "Ground", '#', 1)}{Layer(2, "BlueTiles", 'B', 9)} <objectgroup id="4" name="Objects">
            {objects} </objectgroup>
            </map>
            """;
    }
}
