using System.Numerics;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Scrolls the picture of the sprite display on its object with the ball's x position: the offset is
/// −x × <see cref="scrollSpeed"/> picture widths, the vertical offset stays 0. A far layer that rides with the
/// camera uses a small negative speed, so it drifts the way the ground does, only slower.
/// A scene without a ball (or a display) leaves the picture where it is.
/// </summary>
public sealed class TextureOffset : Component
{
    public const float DefaultScrollSpeed = 0.01f;

    public float scrollSpeed = DefaultScrollSpeed;
    public SpriteRenderer rend;
    public static TextureOffset instance;
    public Transform ball;

    public override void Start()
    {
        instance = this;
        rend = GetComponent<SpriteRenderer>();
        // The level ball; the arcade's thrown ball has no controller, only the "Ball" tag.
        ball = GameObject.FindObjectOfType<Ball>()?.transform ?? GameObject.FindWithTag("Ball")?.transform;
    }

    public override void Update()
    {
        if (rend == null || ball == null || ball.gameObject.IsDestroyed) return;
        rend.textureOffset = new Vector2(-ball.position.X * scrollSpeed, 0f);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
