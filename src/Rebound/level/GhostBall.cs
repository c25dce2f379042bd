using Rebound.Platform;

namespace Rebound;

/// <summary>
/// A translucent ball that runs the level's best run beside the player, step for step: after each physics step it
/// stands where the best run's ball stood after the same step. It touches nothing; when the best run ends it stays
/// at its exit, hidden like the ball that went in.
/// It rides a kinematic body with no collider, moved by velocity toward each step's place, so the window draws it
/// between steps exactly as it draws the player's ball; once the step is done it is set to the place itself, so
/// the two never part by even a rounding error. A jump (a respawn in the best run) is a move by code, not a slide.
/// </summary>
public sealed class GhostBall : Component
{
    public static readonly Color Tint = new(0.7f, 0.85f, 1f, 0.45f);
    /// <summary>Further than this in one step (squared, world units) is a jump, never a roll.</summary>
    const float JumpSquared = 4f;

    public GhostTrack track;
    public Sprite smallBall, bigBall;
    SpriteRenderer sr;
    Rigidbody2D body;
    int step;

    public int StepShown { get; private set; }

    public override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        body = GetComponent<Rigidbody2D>();
        Place(0);
    }

    public override void FixedUpdate()
    {
        // Entry i of the track is where the ball stood as step i began, so after step i it is entry i + 1.
        step++;
        int i = Math.Min(step, track.count - 1);
        var target = track.Position(i);
        var now = (System.Numerics.Vector2)transform.position;
        if (body == null || System.Numerics.Vector2.DistanceSquared(target, now) > JumpSquared) { Place(i); return; }
        float dt = Time.fixedDeltaTime;
        body.velocity = (target - now) / dt;
        body.angularVelocity = (track.rotation[i] - transform.rotation) / dt;
        Look(i);
    }

    public override void Update()
    {
        // The body got there up to rounding; the place itself is the track's (set on the body: a kinematic
        // body's transform moved by code would slide there during the next step instead).
        // A turn differing by rounding only is not passed on to the body at all.
        var place = track.Position(StepShown);
        float turn = track.rotation[StepShown];
        if (transform.position != place)
        {
            if (body != null) body.position = place;
            else transform.position = place;
        }
        if (transform.rotation != turn) transform.rotation = turn;
    }

    void Place(int i)
    {
        if (body != null)
        {
            body.position = track.Position(i);
            body.velocity = System.Numerics.Vector2.Zero;
            body.angularVelocity = 0f;
        }
        else transform.position = track.Position(i);
        transform.rotation = track.rotation[i];
        Look(i);
    }

    void Look(int i)
    {
        StepShown = i;
        byte f = track.flags[i];
        sr.enabled = (f & GhostTrack.Visible) != 0;
        sr.sprite = (f & GhostTrack.Big) != 0 ? bigBall : smallBall;
    }

    public static GhostBall Build(GhostTrack track)
    {
        var ball = GameObject.Find("Ball")?.GetComponent<Ball>();
        var o = new GameObject("Ghost");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sortingOrder = Scenes.LevelObjects.OrderBall - 1;
        sr.color = Tint;
        sr.sprite = ball?.smallBall;
        var body = o.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var g = o.AddComponent<GhostBall>();
        g.track = track;
        g.smallBall = ball?.smallBall;
        g.bigBall = ball?.bigBall;
        return g;
    }
}
