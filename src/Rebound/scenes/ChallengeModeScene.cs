using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The arcade scene "ChallengeMode": a sky, a strip of ground, the ball on its stand at the left, the aiming dots,
/// the ring that moves about on the right, and the heads-up canvas with the game-over panel. The ball waits on
/// the world's x axis (y = 0) left of the origin, so the dots' turn (180° less the angle from the pull to the
/// ball's own position) points them exactly along the pull.
/// </summary>
public static class ChallengeModeScene
{
    public const string Name = "ChallengeMode";

    /// <summary>Gentler than the levels' pull, so a throw hangs in the air long enough to follow.</summary>
    public static readonly Vector2 Gravity = new(0, -12f);
    public static readonly Vector2 BallStart = new(-6f, 0f);
    public static readonly Vector2 CameraCentre = new(0f, 2f);
    public const float GroundTopY = -1.5f;
    public const float BallRadius = 0.4f;
    /// <summary>Light enough that the force of a hand-length pull (2-4 units) carries it across the screen in one step.</summary>
    public const float BallMass = 0.02f;
    public const float BallBounciness = 0.35f;
    /// <summary>The ring's spawn box: across the right half and from just over the ground to under the top.</summary>
    public const float RingMinY = 0.6f, RingMaxY = 5.2f;
    const float RingScale = 1.3f;
    /// <summary>Centre of the side walls: half a wall past the screen's edge at 16:9.</summary>
    const float WallX = 9.4f, WallHeight = 40f;
    const int DotCount = 7;
    const int GroundLayerIndex = 8;
    const int OrderBall = 10, OrderBehind = 4, OrderInFront = 14;

    public static void Register(CodeSceneSource source) => source.Register(Name, Build);

    static void Build()
    {
        Managers.Build();
        Physics2D.gravity = Gravity;
        BallThrowRing.SeedForNewGame();

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.position = CameraCentre;
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.86f, 0.95f, 1f);
        var backdrop = new GameObject("Backdrop", camObject.transform).AddComponent<Backdrop>();
        backdrop.top = new Color(0.33f, 0.62f, 0.98f);
        backdrop.bottom = new Color(0.9f, 0.96f, 1f);

        BuildGround();
        var ball = BuildBall();
        var dots = BuildDots();
        BuildRing();
        var hud = ChallengeModeHud.Build();

        var controller = new GameObject("BallThrow").AddComponent<BallThrow>();
        controller.ballRigidbody = ball;
        controller.targetDots = dots;
        controller.score = hud.score;
        controller.bestText = hud.best;
        controller.lifeText = hud.lives;
        controller.gameoverPanel = hud.gameOver;
        controller.gameoverScoreText = hud.gameOverScore;
        controller.gameoverBestText = hud.gameOverBest;
        controller.newBestBadge = hud.newBest;
        controller.hint = hud.hint;
    }

    static void BuildGround()
    {
        const int width = 48, height = 4;
        var ground = new GameObject("Ground") { tag = "Ground", layer = GroundLayerIndex };
        var grid = ground.AddComponent<TileGrid>();
        grid.tileset = "levels/tiles.tsx";
        grid.Resize(width, height);
        grid.origin = new Vector2(-width / 2f, GroundTopY - height);
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height - 1; y++) grid.SetTile(x, y, TileIds.GroundFill);
            grid.SetTile(x, height - 1, TileIds.GroundTop);
        }
        ground.AddComponent<TilemapRenderer>();
        ground.AddComponent<TileGridCollider2D>();
        ground.AddComponent<BallThowGround>();

        // Unseen walls just past the screen's sides send a long throw back into view to land.
        foreach (var (name, x) in new[] { ("LeftWall", -WallX), ("RightWall", WallX) })
        {
            var wall = new GameObject(name) { layer = GroundLayerIndex };
            wall.transform.position = new Vector2(x, GroundTopY + WallHeight / 2f);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(1f, WallHeight);
        }

        // Tufts along the top, in front of nothing that matters.
        var decor = new GameObject("Decor");
        var tufts = decor.AddComponent<TileGrid>();
        tufts.tileset = "levels/tiles.tsx";
        tufts.Resize(width, 1);
        tufts.origin = new Vector2(-width / 2f, GroundTopY);
        int[] pattern = { TileIds.Grass, 0, 0, TileIds.Flower, 0, TileIds.Grass, 0, 0, 0, TileIds.Rock, 0, TileIds.Grass, 0, 0, TileIds.Bush, 0 };
        for (int x = 0; x < width; x++) tufts.SetTile(x, 0, pattern[x % pattern.Length]);
        decor.AddComponent<TilemapRenderer>().sortingOrder = 1;

        // The stand reaches from just into the ground up to the ball's underside.
        float top = BallStart.Y - BallRadius, bottom = GroundTopY - 0.08f;
        var stand = new GameObject("Stand");
        stand.transform.position = new Vector2(BallStart.X, (top + bottom) / 2f);
        var sr = stand.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("throw_stand.png");
        sr.size = new Vector2(0.95f, top - bottom);
        sr.sortingOrder = OrderBehind;
    }

    static Rigidbody2D BuildBall()
    {
        var ball = new GameObject("Ball") { tag = "Ball" };
        ball.transform.position = BallStart;
        var sr = ball.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("ball.png");
        sr.size = new Vector2(BallRadius * 2f, BallRadius * 2f);
        sr.sortingOrder = OrderBall;
        var body = ball.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.radius = BallRadius;
        circle.density = BallMass / (MathF.PI * BallRadius * BallRadius);
        circle.bounciness = BallBounciness;
        circle.friction = 0.6f;
        return body;
    }

    /// <summary>The dots lie along their object's +x axis, smallest farthest out; the controller spreads them with the pull.</summary>
    static Transform BuildDots()
    {
        var dots = new GameObject("TargetDots");
        dots.transform.position = BallStart;
        for (int i = 0; i < DotCount; i++)
        {
            var dot = new GameObject("Dot" + i, dots.transform);
            dot.transform.localPosition = new Vector2((i + 1) * 0.4f, 0);
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.sprite = Sprites.Get("aim_dot.png");
            float size = 0.3f - i * 0.025f;
            sr.size = new Vector2(size, size);
            sr.color = new Color(1f, 1f, 1f, 1f - i * 0.09f);
            sr.sortingOrder = OrderInFront + 1;
        }
        return dots.transform;
    }

    /// <summary>An upright golden hoop, scaled up from the levels' one: the far half behind the ball, the near half in front,
    /// solid at its crown and foot, a trigger between them.</summary>
    static void BuildRing()
    {
        var mover = new GameObject("RingHolder");
        mover.transform.localScale = new Vector2(RingScale, RingScale);
        var go = new GameObject("Ring", mover.transform);
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        // Short enough that only a ball whose middle goes between crown and foot counts, not one skimming over the crown.
        trigger.size = new Vector2(0.15f, 0.6f);
        foreach (var (name, y) in new[] { ("Crown", 0.92f), ("Foot", -0.92f) })
        {
            var rim = new GameObject(name, go.transform);
            rim.transform.localPosition = new Vector2(0, y);
            rim.AddComponent<CircleCollider2D>().radius = 0.1f;
        }
        var ring = go.AddComponent<BallThrowRing>();
        ring.upperRingPart = Picture(go, "Back", "ring_back.png", OrderBehind);
        ring.lowerRingPart = Picture(go, "Front", "ring_front.png", OrderInFront);
        ring.upperRingDefaultSprite = Sprites.Get("ring_back.png");
        ring.lowerRingDefaultSprite = Sprites.Get("ring_front.png");
        ring.upperRingTakenSprite = Sprites.Get("ring_back_passed.png");
        ring.lowerRingTakenSprite = Sprites.Get("ring_front_passed.png");
        ring.minRingSpawnY = RingMinY;
        ring.maxRingSpawnY = RingMaxY;
    }

    static SpriteRenderer Picture(GameObject parent, string name, string file, int order)
    {
        var child = new GameObject(name, parent.transform);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get(file);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Tile ids (Tiled gids with firstgid 1) of levels/tiles.tsx used here.</summary>
    static class TileIds
    {
        public const int GroundFill = 1, GroundTop = 2, Grass = 9, Rock = 10, Flower = 11, Bush = 12;
    }
}
