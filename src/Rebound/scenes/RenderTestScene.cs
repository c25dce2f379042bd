/*
 * Registers a build callback under the name RenderTest; running it creates the scene as objects
 * and components in code. Build makes the camera, two generated pictures that its sprites share,
 * the mesh, the lights, an optional tile strip and finally the canvas. AddSprite and AddLight do
 * the repeated setup, and AddSprite hands back the renderer so that Build can go on to scale,
 * rotate or tile it. TextureScroller works per frame: it finds the renderer beside it in Awake and
 * shifts that renderer's picture offset in Update.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// A scene built in code that exercises every part of the renderer at once: coloured sprites from a picture made
/// here, a scrolling strip, a vertex-coloured mesh, a dark global light with two glows, and a canvas with a panel,
/// a button, a label and a radial timer. Used to look at the desktop host and by its smoke test.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";
    const int PicturePx = 32;

    public static void Register(CodeSceneSource source) => source.Register(Name, Build);

    static void Build()
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.18f, 0.32f, 0.52f);

        var ball = new Sprite(MakeBallPicture(), PicturePx);
        var block = new Sprite(MakeBlockPicture(), PicturePx);

        // A floor of blocks and a few balls in different colours and sizes.
        for (int i = -8; i <= 8; i++)
            AddSprite("Block" + i, block, new Vector2(i, -4f), new Color(0.55f, 0.42f, 0.3f), 0);
        AddSprite("RedBall", ball, new Vector2(-3f, -2.5f), new Color(0.9f, 0.2f, 0.2f), 2);
        AddSprite("BlueBall", ball, new Vector2(0f, -2f), new Color(0.3f, 0.6f, 1f), 2).transform.localScale = new Vector2(2f, 2f);
        AddSprite("YellowBall", ball, new Vector2(3.5f, -2.5f), Color.yellow, 2);
        AddSprite("Tilted", block, new Vector2(5.5f, 1f), new Color(0.4f, 0.85f, 0.4f), 1).transform.rotation = 30f;
        // Eight repeats over a width of 4 give tiles 0.5 wide, matching the height of 0.5, so the
        // block picture stays square. At 0.5 pictures per second one repeat passes every two
        // seconds.
        var strip = AddSprite("Conveyor", block, new Vector2(-5f, 1.5f), Color.white, 1);
        strip.size = new Vector2(4f, 0.5f);
        strip.textureScale = new Vector2(8f, 1f);
        strip.gameObject.AddComponent<TextureScroller>().speed = new Vector2(0.5f, 0f);

        var meshObject = new GameObject("Triangle");
        meshObject.transform.position = new Vector2(-0.5f, 2.5f);
        meshObject.AddComponent<MeshRenderer>().mesh = new Mesh
        {
            name = "Triangle",
            vertices = new[] { new Vector2(-1.5f, -1f), new Vector2(1.5f, -1f), new Vector2(0f, 1.5f) },
            colors = new[] { Color.red, Color.green, Color.blue },
            triangles = new[] { 0, 1, 2 },
        };

        // The global light is dim enough for the two glows to stand out. These repeat the
        // positions of the blue ball and the tilted block, so moving either sprite means moving
        // its light too.
        var global = new GameObject("Global Light").AddComponent<GlobalLight2D>();
        global.color = new Color(0.6f, 0.7f, 1f);
        global.intensity = 0.35f;
        AddLight("BallLight", new Vector2(0f, -2f), new Color(1f, 0.9f, 0.7f), 4.5f);
        AddLight("SideLight", new Vector2(5.5f, 1f), new Color(0.5f, 1f, 0.6f), 3f);

        AddTileStripIfTilesetExists();
        BuildCanvas();
    }

    /// <summary>When the content folder has a tileset, a short strip of its first tiles shows the tile path too.</summary>
    static void AddTileStripIfTilesetExists()
    {
        var dir = ContentPaths.Get("levels");
        // With no levels folder, or no tileset in it, the strip is left out and the rest of the
        // scene is still built.
        if (!Directory.Exists(dir)) return;
        var found = Directory.GetFiles(dir, "*.tsx");
        if (found.Length == 0) return;
        // GetFiles promises no order, so an ordinal sort makes the choice of the first tileset
        // repeatable.
        Array.Sort(found, StringComparer.Ordinal);
        var o = new GameObject("Tiles");
        o.transform.position = new Vector2(-8f, 3.5f);
        var grid = o.AddComponent<TileGrid>();
        grid.tileset = "levels/" + Path.GetFileName(found[0]);
        grid.Resize(6, 1);
        // Tile ids count from the grid's firstGid: if that is 1, the six cells get ids 1 to 6.
        for (int x = 0; x < 6; x++) grid.SetTile(x, 0, grid.firstGid + x);
        o.AddComponent<TilemapRenderer>().sortingOrder = 1;
    }

    static SpriteRenderer AddSprite(string name, Sprite sprite, Vector2 at, Color color, int order)
    {
        var o = new GameObject(name);
        o.transform.position = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite; r.color = color; r.sortingOrder = order;
        return r;
    }

    static void AddLight(string name, Vector2 at, Color color, float radius)
    {
        var o = new GameObject(name);
        o.transform.position = at;
        var l = o.AddComponent<Light2D>();
        l.color = color; l.pointLightOuterRadius = radius; l.pointLightInnerRadius = radius * 0.2f; l.intensity = 1.2f;
    }

    static void BuildCanvas()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var panel = new GameObject("Panel", canvasObject.transform);
        var prt = panel.AddComponent<RectTransform>();
        // Anchor and pivot are both the top left corner, so the position (24, -24) puts the panel
        // 24 in and 24 down from the canvas corner.
        prt.anchorMin = prt.anchorMax = prt.pivot = new Vector2(0f, 1f);
        prt.sizeDelta = new Vector2(360, 220);
        prt.anchoredPosition = new Vector2(24, -24);
        panel.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);

        var title = new GameObject("Title", panel.transform);
        var trt = title.AddComponent<RectTransform>();
        // The anchors span the panel's width, so sizeDelta.X is a difference from it: 360 - 24
        // leaves a title 336 wide.
        trt.anchorMin = new Vector2(0f, 1f); trt.anchorMax = Vector2.One; trt.pivot = new Vector2(0.5f, 1f);
        trt.sizeDelta = new Vector2(-24, 60); trt.anchoredPosition = new Vector2(0, -12);
        var label = title.AddComponent<Text>();
        label.text = "Render test"; label.fontSize = 40; label.bold = true; label.outline = true;

        var buttonObject = new GameObject("PlayButton", panel.transform);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(220, 80), new Vector2(0, 24));
        buttonObject.GetComponent<RectTransform>().pivot = new Vector2(0.5f, 0f);
        buttonObject.AddComponent<Image>().color = new Color(0.95f, 0.55f, 0.15f);
        var button = buttonObject.AddComponent<Button>();
        button.onClick.AddListener(() => Toast.Show("Play pressed"));
        var playLabel = new GameObject("Label", buttonObject.transform);
        playLabel.AddComponent<RectTransform>().Stretch();
        var pt = playLabel.AddComponent<Text>();
        pt.text = "Play"; pt.fontSize = 36; pt.color = Color.white;

        var timer = new GameObject("Timer", canvasObject.transform);
        timer.AddComponent<RectTransform>().Place(Vector2.One, new Vector2(96, 96), new Vector2(-24, -24));
        var ti = timer.AddComponent<Image>();
        ti.color = new Color(1f, 1f, 1f, 0.85f);
        ti.fillMethod = ImageFillMethod.Radial360;
        // Seven tenths of a full turn, so 252 of 360 degrees are drawn.
        ti.fillAmount = 0.7f;
    }

    /// <summary>A soft-edged white disc.</summary>
    static Texture2D MakeBallPicture()
    {
        var t = new Texture2D(PicturePx, PicturePx, "ball");
        float r = PicturePx / 2f;
        for (int y = 0; y < PicturePx; y++)
            for (int x = 0; x < PicturePx; x++)
            {
                // Distances are taken from pixel centres, hence the half: with r = 16, columns 15
                // and 16 lie at -0.5 and 0.5, which keeps the disc symmetrical.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha falls from 1 to 0 over the last pixel before the rim. Pixel (0, 16) has d
                // of about 15.51 and gets 0.49; the corner (0, 0) has d of about 21.92, and its
                // negative result is clamped to 0.
                float a = Mathf.Clamp01(r - d);
                // Shading runs along the diagonal, from 1 on the low x, low y side through about
                // 0.825 in the middle to 0.65 opposite. It is pure grey, which leaves the hue to
                // the renderer's colour.
                float shade = 1f - 0.35f * Mathf.Clamp01((dx + dy) / (2f * r) + 0.5f);
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white square with a darker border, so tiling and scrolling are visible.</summary>
    static Texture2D MakeBlockPicture()
    {
        var t = new Texture2D(PicturePx, PicturePx, "block");
        for (int y = 0; y < PicturePx; y++)
            for (int x = 0; x < PicturePx; x++)
            {
                // The border covers indices 0, 1, 30 and 31 on either axis, leaving 28 by 28 white
                // pixels inside.
                bool edge = x < 2 || y < 2 || x >= PicturePx - 2 || y >= PicturePx - 2;
                float v = edge ? 0.55f : 1f;
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Moves a sprite's picture inside its rectangle (a conveyor or flowing water).</summary>
public sealed class TextureScroller : Component
{
    /// <summary>Picture sizes per second.</summary>
    public Vector2 speed;
    SpriteRenderer mySpriteRenderer;

    public override void Awake() => mySpriteRenderer = GetComponent<SpriteRenderer>();

    public override void Update()
    {
        if (mySpriteRenderer == null) return;
        var o = mySpriteRenderer.textureOffset + speed * Time.deltaTime;
        // Dropping the whole part keeps the offset from growing and losing float precision, and a
        // repeating picture looks the same after a whole step. 1.02 becomes 0.02, and with a
        // negative speed -0.01 becomes 0.99.
        mySpriteRenderer.textureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
