// Draws the placeholder level tileset content/sprites/tiles.png: 8 columns × 2 rows of 128 px tiles.
// Tile ids as the maps use them (firstgid 1): 1 ground fill, 2 ground top lip, 3 top-left corner,
// 4 top-right corner, 5 rebound tile, 6 grass tuft, 7 flower, 8 stone, 9 bush, 10-16 kept empty.
// The art program replaces the file with real art of the same layout; maps need no change.
//
// Run from the repository root:  dotnet run tools/make-placeholder-tiles.cs
using System.IO.Compression;

const int TilePixels = 128, Columns = 8, Rows = 2;
const int Width = TilePixels * Columns, Height = TilePixels * Rows;
const int GrassDepthPixels = 28, CornerRadiusPixels = 28;

var earth = (r: 139, g: 90, b: 43);
var earthDark = (r: 110, g: 68, b: 30);
var grass = (r: 93, g: 187, b: 58);
var grassDark = (r: 60, g: 140, b: 40);
var blue = (r: 47, g: 127, b: 224);
var blueLight = (r: 140, g: 195, b: 255);
var stone = (r: 140, g: 140, b: 150);
var petal = (r: 230, g: 70, b: 90);

var pixels = new byte[Width * Height * 4];

void Put(int tile, int x, int y, (int r, int g, int b) c)
{
    int px = tile % Columns * TilePixels + x, py = tile / Columns * TilePixels + y;
    int i = (py * Width + px) * 4;
    pixels[i] = (byte)c.r; pixels[i + 1] = (byte)c.g; pixels[i + 2] = (byte)c.b; pixels[i + 3] = 255;
}

// Earth with a fixed speckle so neighbouring tiles join without seams.
(int, int, int) Earth(int x, int y) => ((x * 7 + y * 13) % 37 == 0 || (x * 11 + y * 5) % 41 == 0) ? earthDark : earth;

bool Grass(int x, int y) => y < GrassDepthPixels - 6 + (int)(4 * Math.Sin(x * Math.PI / 16));

for (int y = 0; y < TilePixels; y++)
    for (int x = 0; x < TilePixels; x++)
    {
        // 1: fill
        Put(0, x, y, Earth(x, y));
        // 2: top lip
        Put(1, x, y, Grass(x, y) ? grass : y < GrassDepthPixels ? grassDark : Earth(x, y));
        // 3 and 4: top corners, the grass wrapping down the open side
        for (int side = 0; side < 2; side++)
        {
            int sx = side == 0 ? x : TilePixels - 1 - x;
            int dx = CornerRadiusPixels - sx, dy = CornerRadiusPixels - y;
            if (sx < CornerRadiusPixels && y < CornerRadiusPixels && dx * dx + dy * dy > CornerRadiusPixels * CornerRadiusPixels) continue;
            var c = Grass(x, y) || sx < 10 ? grass : y < GrassDepthPixels || sx < 14 ? grassDark : Earth(x, y);
            Put(2 + side, x, y, c);
        }
        // 5: rebound tile
        int edge = Math.Min(Math.Min(x, y), Math.Min(TilePixels - 1 - x, TilePixels - 1 - y));
        bool chevron = Math.Abs(Math.Abs(x - 64) - (y - 40)) < 8 && y > 36 && y < 96;
        Put(4, x, y, edge < 10 || chevron ? blueLight : blue);
        // 6: grass tuft (blades from the bottom edge)
        int blade = x % 24, bladeHeight = 30 + (x / 24 % 3) * 14;
        if (y > TilePixels - bladeHeight && Math.Abs(blade - 12) < (y - (TilePixels - bladeHeight)) / 6 + 1) Put(5, x, y, x % 48 < 24 ? grass : grassDark);
        // 7: flower
        int fx = x - 64, fy = y - 56;
        if (Math.Abs(fx) < 4 && y > 60) Put(6, x, y, grassDark);
        else if (fx * fx + fy * fy < 18 * 18) Put(6, x, y, fx * fx + fy * fy < 7 * 7 ? (r: 250, g: 210, b: 60) : petal);
        // 8: stone
        int ox = x - 64, oy = y - 104;
        if (ox * ox * 4 + oy * oy * 16 < 48 * 48 * 4 && y < TilePixels) Put(7, x, y, ox + oy < -20 ? (r: 175, g: 175, b: 185) : stone);
        // 9: bush
        int bx = x - 64, by = y - 96;
        if (bx * bx + by * by * 2 < 56 * 56 && y < TilePixels) Put(8, x, y, bx - by < -30 ? grass : grassDark);
    }

string output = args.Length > 0 ? args[0] : Path.Combine("content", "sprites", "tiles.png");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output)));
File.WriteAllBytes(output, EncodePng(Width, Height, pixels));
Console.WriteLine($"wrote {output} ({Width}×{Height})");

// A minimal PNG writer: 8-bit RGBA, no filtering, one zlib stream.
static byte[] EncodePng(int width, int height, byte[] rgba)
{
    var raw = new MemoryStream();
    for (int y = 0; y < height; y++)
    {
        raw.WriteByte(0);
        raw.Write(rgba, y * width * 4, width * 4);
    }
    var packed = new MemoryStream();
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

    var png = new MemoryStream();
    png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
    var header = new byte[13];
    WriteBigEndian(header, 0, (uint)width);
    WriteBigEndian(header, 4, (uint)height);
    header[8] = 8; header[9] = 6; // 8 bits per channel, RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", Array.Empty<byte>());
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    var b = new byte[4];
    WriteBigEndian(b, 0, (uint)data.Length);
    s.Write(b);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    s.Write(typeBytes);
    s.Write(data);
    uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
    WriteBigEndian(b, 0, crc);
    s.Write(b);
}

static uint Crc32(uint crc, byte[] data)
{
    foreach (var d in data)
    {
        crc ^= d;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
    }
    return crc;
}

static void WriteBigEndian(byte[] b, int at, uint v)
{
    b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
}
