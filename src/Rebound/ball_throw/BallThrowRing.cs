using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// The arcade's ring, on a child of the object that moves: passing its trigger scores one point a round and keeps
/// the best score; every round reset puts it somewhere new in its spawn box and gives it back its default look.
/// </summary>
public sealed class BallThrowRing : Component
{
    public const float DefaultMinSpawnX = 2.8f, DefaultMaxSpawnX = 6.5f;
    /// <summary>Fine enough that a draw is as good as continuous, coarse enough that both bounds can come up.</summary>
    const int SpawnSteps = 1 << 24;
    /// <summary>Runs that must come out the same every time (replays, tests, screenshots) draw their rings from this seed.</summary>
    public const int FixedSeed = 20251;

    public SpriteRenderer upperRingPart, lowerRingPart;
    public Sprite upperRingTakenSprite, lowerRingTakenSprite;
    public Sprite upperRingDefaultSprite, lowerRingDefaultSprite;
    public float minRingSpawnX = DefaultMinSpawnX, maxRingSpawnX = DefaultMaxSpawnX;
    public float minRingSpawnY, maxRingSpawnY;

    /// <summary>Fired at each round reset; every enabled ring listens.</summary>
    public static event Action resetRingEvent = delegate { };

    /// <summary>Where ring positions come from; seeded per scene by the scene builder.</summary>
    public static Random random = new();

    /// <summary>Null: a new seed each game. Set: every game of the run draws the same rings.</summary>
    public static int? fixedSeed;

    public static void SeedForNewGame() => random = fixedSeed is int seed ? new Random(seed) : new Random();

    public static void FireResetRing() => resetRingEvent();

    public override void OnEnable()
    {
        resetRingEvent += ResetRing;
        ResetRing();
    }

    public override void OnDisable() => resetRingEvent -= ResetRing;

    void ResetRing()
    {
        BallThrow.ringTaken = false;
        if (upperRingPart != null && upperRingDefaultSprite != null) upperRingPart.sprite = upperRingDefaultSprite;
        if (lowerRingPart != null && lowerRingDefaultSprite != null) lowerRingPart.sprite = lowerRingDefaultSprite;
        var mover = transform.parent ?? transform;
        mover.position = new Vector2(Draw(minRingSpawnX, maxRingSpawnX), Draw(minRingSpawnY, maxRingSpawnY));
    }

    /// <summary>Uniform in [min, max], both bounds included.</summary>
    static float Draw(float min, float max) => min + (max - min) * (random.Next(SpawnSteps + 1) / (float)SpawnSteps);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Ball")) return;
        if (upperRingPart != null && upperRingTakenSprite != null) upperRingPart.sprite = upperRingTakenSprite;
        if (lowerRingPart != null && lowerRingTakenSprite != null) lowerRingPart.sprite = lowerRingTakenSprite;
        if (BallThrow.ringTaken) return;
        BallThrow.ringTaken = true;
        GameManager.currentBallThrowScore += 1;
        if (GameManager.currentBallThrowScore >= GameManager.bestBallThrowScore) GameManager.bestBallThrowScore = GameManager.currentBallThrowScore;
        if (AudioManager.instance != null) AudioManager.instance.PlayPickupAudio();
        BallThrow.instance?.UpdateScore();
    }
}
