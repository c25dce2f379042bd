namespace Rebound.Platform;

/// <summary>
/// The game clock. Game time advances by real time × <see cref="timeScale"/>; fixed steps of
/// <see cref="fixedDeltaTime"/> follow game time, so at time scale 0 nothing moves and no step runs.
/// Real time (unscaled) always advances; pause screens and the laser's switching count it.
/// </summary>
public static class Time
{
    public const float FixedStepSeconds = 0.02f;

    static float scale = 1f;

    /// <summary>Game seconds since the engine started (at the current frame or fixed step).</summary>
    public static float time { get; internal set; }
    /// <summary>Game seconds of this frame; inside FixedUpdate, the fixed step.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static float fixedDeltaTime { get; set; } = FixedStepSeconds;
    public static float fixedTime { get; internal set; }
    /// <summary>How far this frame lies between the last physics step and the next, 0 to 1 (for drawing only).</summary>
    public static float fixedInterpolation { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Fixed steps run since the engine started.</summary>
    public static long fixedStepCount { get; internal set; }
    /// <summary>Game seconds since the current scene was loaded.</summary>
    public static float timeSinceLevelLoad => time - levelLoadTime;
    internal static float levelLoadTime;
    internal static bool inFixedStep;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>
    /// The assist game speed: game time runs at this share of real time on top of <see cref="timeScale"/>, so a
    /// player who needs more time to react gets it without pause and resume (which set the time scale) undoing it.
    /// </summary>
    public static float assistScale
    {
        get => assist;
        set
        {
            if (float.IsNaN(value) || value <= 0f || value > 1f) throw new ArgumentOutOfRangeException(nameof(value), "assist speed must be above 0 and at most 1");
            assist = value;
        }
    }

    static float assist = 1f;

    internal static void Reset()
    {
        scale = 1f; assist = 1f; time = 0; deltaTime = 0; unscaledTime = 0; unscaledDeltaTime = 0;
        fixedDeltaTime = FixedStepSeconds; fixedTime = 0; fixedInterpolation = 0; frameCount = 0; fixedStepCount = 0; levelLoadTime = 0; inFixedStep = false;
    }
}
