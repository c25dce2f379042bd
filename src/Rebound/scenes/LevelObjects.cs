using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound.Scenes;

/// <summary>
/// How each kind of map object becomes a game object: its pictures, colliders, lights and behaviour.
/// Tuning a map object's numbers is done in the map (custom properties named after the behaviour's fields).
/// </summary>
public static class LevelObjects
{
    // Physics layers of a level.
    public const int GroundLayer = 8, BlueTilesLayer = 9, BallLayer = 10, ObjectsLayer = 11, PlatformLayer = 12, WaterLayer = 4;
    /// <summary>The platforms' rider areas: they only ever look for the ball, so they meet nothing else.</summary>
    public const int RiderAreaLayer = 13;
    /// <summary>The layers of a level's own things, all but the ball's and the rider areas' (which meet the ball alone).</summary>
    static readonly int[] LevelLayers = { WaterLayer, GroundLayer, BlueTilesLayer, ObjectsLayer, PlatformLayer };
    public const int GroundMask = (1 << GroundLayer) | (1 << BlueTilesLayer) | (1 << PlatformLayer);
    public const int BlueTileMask = 1 << BlueTilesLayer;

    // Draw order: back of rings < objects < ball < front of rings < water.
    public const int OrderBehind = 4, OrderObjects = 6, OrderBall = 10, OrderInFront = 14, OrderWater = 16;

    public const float BallDensity = 0.5f;      // below the water's 0.7, so the carried ball floats
    public const float BallFriction = 0.8f;

    public static void Register(LevelObjectRegistry r)
    {
        Physics2D.SetLayerName(GroundLayer, "Ground");
        Physics2D.SetLayerName(BlueTilesLayer, "BlueTiles");
        Physics2D.SetLayerName(BallLayer, "Ball");
        Physics2D.SetLayerName(ObjectsLayer, "LevelObjects");
        Physics2D.SetLayerName(PlatformLayer, "Platforms");
        Physics2D.SetLayerName(RiderAreaLayer, "RiderAreas");
        // Only the ball moves by physics in a level, and every object's trigger and contact handler looks for the
        // ball alone (so does the water, which pushes only moving bodies): the level's other layers have nothing to
        // say to each other. Left to meet, a gliding platform kept tracking the rings and spawn points it passed and
        // its rider area every ring it crossed, each step, for nobody to hear.
        for (int i = 0; i < LevelLayers.Length; i++)
            for (int j = i; j < LevelLayers.Length; j++)
                Physics2D.IgnoreLayerCollision(LevelLayers[i], LevelLayers[j]);
        // A rider area carries the ball and nothing else, so it meets no other layer at all.
        for (int layer = 0; layer < 32; layer++)
            if (layer != BallLayer) Physics2D.IgnoreLayerCollision(RiderAreaLayer, layer);

        r.Register("Ball", BuildBall);
        r.RegisterComponent("Ring", typeof(Ring), DecorateRing);
        r.RegisterComponent("SpawnPoint", typeof(SpawnPoint), DecorateSpawnPoint);
        r.RegisterComponent("LifeBubble", typeof(LifeBubble), DecorateLifeBubble);
        r.RegisterComponent("Exit", typeof(Exit), DecorateExit);
        r.RegisterComponent("Spike", typeof(Spike), DecorateSpike);
        r.RegisterComponent("Thorn", typeof(Thorn), (go, o, c) => SolidHazard(go, o, "thorn.png", new Vector2(0.9f, 0.7f), new Vector2(0, -0.1f)));
        r.RegisterComponent("Acid", typeof(Acid), (go, o, c) => TiledHazard(go, o, "acid.png", 0.8f));
        r.RegisterComponent("Void", typeof(Void), DecorateVoid);
        r.RegisterComponent("Saw", typeof(Saw), DecorateSaw);
        r.RegisterComponent("Laser", typeof(Laser), DecorateLaser);
        r.RegisterComponent("Water", typeof(Water), DecorateWater);
        r.Register("Inflater", (go, o) => Bumper(go, o, "Inflater", "inflater.png"));
        r.Register("Deflater", (go, o) => Bumper(go, o, "Deflater", "deflater.png"));
        r.Register("FastMoveCube", (go, o) => { Bumper(go, o, "FastMoveCube", "fast_move.png"); go.AddComponent<FastMove>(); });
        r.RegisterComponent("GameplayGravity", typeof(GameplayGravity), DecorateGravitySwitch);
        r.RegisterComponent("MovingPlatform", typeof(MovingPlatform), DecorateMovingPlatform);
        r.RegisterComponent("Rotator", typeof(Rotator), DecorateRotator);
        r.Register("Floater", (go, o) => Bumper(go, o, "Floater", "floater.png"));
    }

    // ---------------------------------------------------------------- the ball

    static void BuildBall(GameObject go, TiledObject o)
    {
        go.name = "Ball";
        go.tag = "Ball";
        go.layer = BallLayer;
        var body = go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = Ball.ColliderRadiusSmall;
        circle.density = BallDensity;
        circle.friction = BallFriction;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = OrderBall;
        var small = Sprites.Sized("ball.png", 128, Ball.ColliderRadiusSmall * 2f);
        var big = Sprites.Sized("ball_big.png", 256, Ball.ColliderRadiusBig * 2f);
        sr.sprite = small;
        var ball = go.AddComponent<Ball>();
        ball.myRigidbody = body;
        ball.myCollider = circle;
        ball.mySpriteRenderer = sr;
        ball.smallBall = small;
        ball.bigBall = big;
        ball.groundLayerMask = GroundMask;
        ball.blueTileLayerMask = BlueTileMask;
        ball.normalGravity = LevelScene.Gravity;
        ball.ballValues = BallValues.Shared;
        ball.levelInfo = LevelInfo.Shared;
        // A faint glow of its own so the player never loses the ball in a dark level.
        var glow = new GameObject("BallGlow", go.transform);
        var light = glow.AddComponent<Light2D>();
        light.color = new Color(1f, 0.75f, 0.6f);
        light.intensity = 0.6f;
        light.pointLightInnerRadius = 0.4f;
        light.pointLightOuterRadius = 2.5f;
        light.enabled = false;
    }

    // ---------------------------------------------------------------- friendly objects

    static void DecorateRing(GameObject go, TiledObject o, Component c)
    {
        var ring = (Ring)c;
        go.layer = ObjectsLayer;
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = new Vector2(0.5f, 1.5f);
        ring.upperRingPart = Picture(go, "Back", "ring_back.png", OrderBehind);
        ring.lowerRingPart = Picture(go, "Front", "ring_front.png", OrderInFront);
        ring.upperRingTakenSprite = Sprites.Get("ring_back_passed.png");
        ring.lowerRingTakenSprite = Sprites.Get("ring_front_passed.png");
        // The hoop's crown is solid: a ball that pushes into it slips through with the side push.
        var crown = new GameObject("Crown", go.transform) { tag = "Ring", layer = ObjectsLayer };
        crown.transform.localPosition = new Vector2(0, 0.92f);
        crown.AddComponent<CircleCollider2D>().radius = 0.1f;
        Glow(go, new Color(1f, 0.85f, 0.3f), 2.2f);
    }

    static void DecorateSpawnPoint(GameObject go, TiledObject o, Component c)
    {
        var sp = (SpawnPoint)c;
        go.layer = ObjectsLayer;
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = new Vector2(0.8f, 2f);
        sp.mySpriteRenderer = go.AddComponent<SpriteRenderer>();
        sp.mySpriteRenderer.sprite = Sprites.Get("checkpoint.png");
        sp.mySpriteRenderer.sortingOrder = OrderObjects;
        sp.spawnPointTakenSprite = Sprites.Get("checkpoint_reached.png");
        Glow(go, new Color(0.4f, 1f, 0.7f), 2.5f);
    }

    static void DecorateLifeBubble(GameObject go, TiledObject o, Component c)
    {
        go.layer = ObjectsLayer;
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        // Only the picture bobs: the trigger holds the middle of its few hundredths of a unit of travel, so
        // the physics world never has to move it (and look again for what it overlaps) every step.
        var picture = new GameObject("Picture", go.transform) { layer = ObjectsLayer };
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("life_bubble.png");
        sr.sortingOrder = OrderObjects;
        picture.AddComponent<Bobbing>();
        Glow(go, new Color(1f, 0.55f, 0.7f), 2f);
    }

    static void DecorateExit(GameObject go, TiledObject o, Component c)
    {
        var exit = (Exit)c;
        go.layer = ObjectsLayer;
        var open = Picture(go, "Open", "exit_open.png", OrderBehind - 1);
        open.color = new Color(1, 1, 1, 0);
        Picture(go, "Frame", "exit_frame.png", OrderObjects);
        var bars = new GameObject("Bars", go.transform) { layer = GroundLayer };
        var barsPicture = bars.AddComponent<SpriteRenderer>();
        barsPicture.sprite = Sprites.Get("exit_bars.png");
        barsPicture.sortingOrder = OrderObjects + 1;
        // The shut gate is solid and wider than the trigger, so the ball can't reach the trigger early.
        var gate = bars.AddComponent<BoxCollider2D>();
        gate.size = new Vector2(1.4f, 2.8f);
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = new Vector2(0.8f, 2.4f);

        var anim = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Closed").OnTrigger(Exit.OpenTrigger, "Opening");
        controller.AddState("Opening", new AnimationClip("ExitOpening")
                .Add("Bars", AnimatedProperty.LocalPositionY, 0f, 0f, 0.9f, 2.6f)
                .Add("Bars", AnimatedProperty.Active, 0f, 1f, 0.9f, 0f)
                .Add("Open", AnimatedProperty.Alpha, 0f, 0f, 0.9f, 1f))
            .ThenGoTo("Open");
        controller.AddState("Open");
        anim.runtimeAnimatorController = controller;
        exit.anim = anim;
        Glow(go, new Color(1f, 0.95f, 0.6f), 3.5f);
    }

    // ---------------------------------------------------------------- hazards

    static void SolidHazard(GameObject go, TiledObject o, string picture, Vector2 colliderSize, Vector2 offset)
    {
        go.layer = ObjectsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get(picture);
        sr.sortingOrder = OrderObjects;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = colliderSize;
        box.offset = offset;
    }

    /// <summary>Spikes; sliding ones are kinematic bodies, so the physics step moves them by velocity.</summary>
    static void DecorateSpike(GameObject go, TiledObject o, Component c)
    {
        SolidHazard(go, o, "spike.png", new Vector2(0.9f, 0.55f), new Vector2(0, -0.2f));
        var spike = (Spike)c;
        if (spike.isHorizontalMover || spike.isVerticalMover) MovedByVelocity(go);
    }

    /// <summary>A kinematic body for an object its own code moves every frame: the step carries it by velocity
    /// instead of re-placing a static collider (and its fixtures in the broad phase) every frame.</summary>
    static void MovedByVelocity(GameObject go)
    {
        if (go.GetComponent<Rigidbody2D>() != null) return;
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
    }

    /// <summary>A hazard filling its map rectangle with a repeating picture (acid pools).</summary>
    static void TiledHazard(GameObject go, TiledObject o, string picture, float solidHeightFraction)
    {
        go.layer = ObjectsLayer;
        var size = o.size == Vector2.Zero ? Vector2.One : o.size;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get(picture);
        sr.size = size;
        sr.textureScale = size;
        sr.sortingOrder = OrderInFront;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size.X, size.Y * solidHeightFraction);
        box.offset = new Vector2(0, -size.Y * (1f - solidHeightFraction) * 0.5f);
        go.AddComponent<TextureScroller>().speed = new Vector2(0.15f, 0f);
    }

    static void DecorateVoid(GameObject go, TiledObject o, Component c)
    {
        go.layer = ObjectsLayer;
        float d = o.size == Vector2.Zero ? 2f : MathF.Max(o.size.X, o.size.Y);
        // Only the picture turns: the hole's collider is a circle, which turning changes nothing about, so its
        // body never has to be turned through the physics world every step.
        var picture = new GameObject("Picture", go.transform) { layer = ObjectsLayer };
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("void.png");
        sr.size = new Vector2(d, d);
        sr.sortingOrder = OrderObjects;
        picture.AddComponent<Spinner>().degreesPerSecond = 25f;
        go.AddComponent<CircleCollider2D>().radius = d * 0.42f;
        MovedByVelocity(go);
    }

    /// <summary>
    /// A saw: the map object is the path's first point; a polyline gives the path (or the object's
    /// rectangle when none), and the blade is a child that travels and spins.
    /// </summary>
    static void DecorateSaw(GameObject go, TiledObject o, Component c)
    {
        var saw = (Saw)c;
        var blade = new GameObject("Blade", go.transform) { layer = ObjectsLayer };
        // The blade travels; only its picture spins (see Saw.spinning).
        var picture = new GameObject("Picture", blade.transform) { layer = ObjectsLayer };
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("saw.png");
        sr.sortingOrder = OrderObjects;
        saw.spinning = picture.transform;
        MovedByVelocity(blade);
        blade.AddComponent<CircleCollider2D>().radius = 0.9f;
        blade.AddComponent<SawBlade>();
        saw.saw = blade;
        var points = new List<Transform>();
        // A polyline of one point is a blade that stays on that point.
        for (int i = 0; i < o.points.Length; i++)
        {
            var p = new GameObject("Point" + i, go.transform);
            p.transform.position = o.position + o.points[i];   // the map gives vertices relative to the object
            points.Add(p.transform);
        }
        saw.points = points.ToArray();
        saw.isMoving = saw.isMoving && points.Count >= 2;
        if (points.Count > 0) blade.transform.position = points[0].position;
    }

    /// <summary>A laser across its map rectangle: emitters at both ends and the beam between them.</summary>
    static void DecorateLaser(GameObject go, TiledObject o, Component c)
    {
        var laser = (Laser)c;
        go.layer = ObjectsLayer;
        float w = o.size.X <= 0 ? 3f : o.size.X;
        var beam = new GameObject("Beam", go.transform) { layer = ObjectsLayer };
        var br = beam.AddComponent<SpriteRenderer>();
        br.sprite = Sprites.Get("laser_beam.png");
        br.size = new Vector2(w - 1f, 0.5f);
        br.textureScale = new Vector2(w - 1f, 1f);
        br.sortingOrder = OrderObjects;
        // The beam is touched like any hazard; the laser switches it by enabling the collider.
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(w - 1f, 0.25f);
        laser.myCollider = box;
        laser.myRenderers = new[] { br };
        var left = Picture(go, "EmitterLeft", "laser_emitter.png", OrderObjects + 1);
        left.transform.localPosition = new Vector2(-w * 0.5f + 0.5f, 0);
        var right = Picture(go, "EmitterRight", "laser_emitter.png", OrderObjects + 1);
        right.transform.localPosition = new Vector2(w * 0.5f - 0.5f, 0);
        right.flipX = true;
    }

    // ---------------------------------------------------------------- water and bumpers

    static void DecorateWater(GameObject go, TiledObject o, Component c)
    {
        go.layer = WaterLayer;
        var size = o.size == Vector2.Zero ? new Vector2(4, 2) : o.size;
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = size;
        var fluid = go.AddComponent<BuoyancyArea>();
        fluid.fluidDensity = Water.SinkDensity;
        fluid.linearDrag = Water.SinkDrag;
        var body = go.AddComponent<SpriteRenderer>();
        body.sprite = Sprites.Get("water.png");
        body.size = size;
        body.textureScale = size;
        body.color = new Color(1, 1, 1, 0.8f);
        body.sortingOrder = OrderWater;
        var surface = new GameObject("Surface", go.transform);
        surface.transform.localPosition = new Vector2(0, size.Y * 0.5f - 0.1f);
        var sr = surface.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("water_surface.png");
        sr.size = new Vector2(size.X, 0.25f);
        sr.textureScale = new Vector2(size.X, 1f);
        sr.sortingOrder = OrderWater + 1;
        surface.AddComponent<TextureScroller>().speed = new Vector2(0.25f, 0f);
    }

    /// <summary>An object the ball bumps into to get its effect (size, speed or floating power); the ball reads its tag.</summary>
    static void Bumper(GameObject go, TiledObject o, string tag, string picture)
    {
        go.tag = tag;
        go.layer = ObjectsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get(picture);
        sr.sortingOrder = OrderObjects;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.8f, 0.8f);
    }

    // ---------------------------------------------------------------- gravity switches, platforms, rotators

    static void DecorateGravitySwitch(GameObject go, TiledObject o, Component c)
    {
        go.layer = ObjectsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("gravity_switch.png");
        sr.sortingOrder = OrderObjects;
        go.AddComponent<CircleCollider2D>().radius = 0.42f;
        go.AddComponent<Bobbing>();
        MovedByVelocity(go);
    }

    /// <summary>
    /// A moving platform: the map object is a polyline of waypoints (or one point, for a platform that stays);
    /// the slab is a child that travels them, with a stabilizer area on top that lets the ball ride along.
    /// The behaviour's "width" (tiles, default 3) sets the slab's length.
    /// </summary>
    static void DecorateMovingPlatform(GameObject go, TiledObject o, Component c)
    {
        var mover = (MovingPlatform)c;
        float width = mover.width;
        var points = new List<Transform>();
        // Polyline vertices are relative to the object's own position.
        var path = new Vector2[Math.Max(1, o.points.Length)];
        if (o.points.Length == 0) path[0] = o.position;
        for (int i = 0; i < o.points.Length; i++) path[i] = o.position + o.points[i];
        for (int i = 0; i < path.Length; i++)
        {
            var p = new GameObject("Point" + i, go.transform);
            p.transform.position = path[i];
            points.Add(p.transform);
        }
        mover.points = points.ToArray();
        var slab = new GameObject("Platform", go.transform) { layer = PlatformLayer };
        slab.transform.position = path[Math.Clamp(mover.pointSelection, 0, path.Length - 1)];
        var sr = slab.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("platform.png");
        sr.size = new Vector2(width, 0.5f);
        sr.sortingOrder = OrderObjects;
        var body = slab.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var box = slab.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, 0.5f);
        box.friction = 1f;
        var stabilizer = new GameObject("Stabilizer", slab.transform) { layer = RiderAreaLayer };
        stabilizer.transform.localPosition = new Vector2(0, 0.55f);
        var area = stabilizer.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(width - 0.2f, 0.7f);
        stabilizer.AddComponent<PlatformStabilizer>();
        mover.platform = slab;
    }

    /// <summary>A turning bar across its map rectangle (default 4 × 0.5 tiles) that the ball must time its way past.</summary>
    static void DecorateRotator(GameObject go, TiledObject o, Component c)
    {
        go.layer = GroundLayer;
        float length = o.size.X > 0 ? o.size.X : 4f;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get("rotator.png");
        sr.size = new Vector2(length, 0.5f);
        sr.sortingOrder = OrderObjects;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(length, 0.4f);
    }

    // ---------------------------------------------------------------- helpers

    static SpriteRenderer Picture(GameObject parent, string name, string file, int order)
    {
        var child = new GameObject(name, parent.transform);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sprite = Sprites.Get(file);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>A glow light on the object; it starts off and the object switches it on in dark levels.</summary>
    static void Glow(GameObject go, Color color, float radius)
    {
        var light = go.AddComponent<Light2D>();
        light.color = color;
        light.intensity = 1.1f;
        light.pointLightInnerRadius = radius * 0.2f;
        light.pointLightOuterRadius = radius;
        light.enabled = false;
    }
}

/// <summary>Turns its object slowly (the void's swirl).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;
    public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Floats its object gently up and down around where the level put it (life bubbles).</summary>
public sealed class Bobbing : Component
{
    public float amplitude = 0.08f;
    public float periodSeconds = 2f;
    float baseY;
    float phase;

    public override void Start() { baseY = transform.localPosition.Y; phase = transform.position.X; }

    public override void Update()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector2(p.X, baseY + amplitude * MathF.Sin((Time.time + phase) * MathF.Tau / periodSeconds));
    }
}
