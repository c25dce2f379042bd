using Rebound.Platform;

namespace Rebound;

/// <summary>On the arcade's ground collider: the ball's first touch in a round is its landing.</summary>
public sealed class BallThowGround : Component
{
    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Ball")) return;
        if (BallThrow.groundHit) return;
        BallThrow.groundHit = true;
        BallThrow.instance?.GroundHit();
    }
}
