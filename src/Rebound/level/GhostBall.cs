using Rebound.Platform;

namespace Rebound;

/// <summary>
/// A translucent ball that runs the level's best run beside the player, step for step: after each physics step it
/// stands where the best run's ball stood after the same step. It touches nothing; when the best run ends it stays
/// at its exit, hidden like the ball that went in.
/// </summary>
public sealed class GhostBall : Component
{
    public static readonly Color Tint = new(0.7f, 0.85f, 1f, 0.45f);

    public GhostTrack track;
    public Sprite smallBall, bigBall;
    SpriteRenderer sr;
    int step;

    public int StepShown { get; private set; }

    public override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        Show(0);
    }

    public override void FixedUpdate()
    {
        // Entry i of the track is where the ball stood as step i began, so after step i it is entry i + 1.
        step++;
        Show(Math.Min(step, track.count - 1));
    }

    void Show(int i)
    {
        StepShown = i;
        transform.position = track.Position(i);
        transform.rotation = track.rotation[i];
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
        var g = o.AddComponent<GhostBall>();
        g.track = track;
        g.smallBall = ball?.smallBall;
        g.bigBall = ball?.bigBall;
        return g;
    }
}
