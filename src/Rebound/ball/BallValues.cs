namespace Rebound;

/// <summary>
/// The ball's movement numbers, one record shared by every level for the whole run: what a level
/// changes (speed setting, fast-move cube, gravity switch) is still in force in the next one.
/// </summary>
public sealed class BallValues
{
    /// <summary>Jump velocity on ground: entry 0 small ball, entry 1 big ball. Negative while gravity is switched.</summary>
    public float[] upVelocity = { StartUpVelocitySmall, StartUpVelocityBig };
    /// <summary>Vertical velocity a rebound tile gives; 13 after the up button is released, growing to 19.</summary>
    public float blueTileVelocity = StartBlueTileVelocity;
    /// <summary>Target side speed and the push through ring edges; the pause screen's speed setting sets it (4 to 7).</summary>
    public float sideVelocity = StartSideVelocity;

    // Tuned for world gravity 20: the small ball clears about 2.7 tiles, the big ball about 3.6.
    public const float StartUpVelocitySmall = 10.5f;
    public const float StartUpVelocityBig = 12f;
    public const float StartBlueTileVelocity = 13f;
    public const float StartSideVelocity = 7f;

    /// <summary>The one record of the run, as the game ships it.</summary>
    public static BallValues Shared { get; private set; } = new();

    /// <summary>Back to the shipped values (a fresh app start; tests use it).</summary>
    public static void ResetShared() => Shared = new BallValues();
}
