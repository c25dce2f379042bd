namespace Rebound.Platform;

/// <summary>
/// What a run has come to, as the headless runner prints it on exit. The level code keeps it up to date;
/// until a level is won or lost the result is "running".
/// </summary>
public static class RunReport
{
    public const string Running = "running", Won = "won", Lost = "lost";

    public static string result = Running;
    public static int stars;
    public static int score;
    public static int lives;

    internal static void Reset() { result = Running; stars = 0; score = 0; lives = 0; }

    public static bool IsOver => result != Running;

    /// <summary>The one JSON line: {"scene":"Level3","result":"won","stars":3,"score":12500,"lives":3,"steps":1234}.</summary>
    public static string ToJsonLine(string scene, long steps) =>
        "{\"scene\":" + System.Text.Json.JsonSerializer.Serialize(scene ?? "") +
        ",\"result\":\"" + result + "\",\"stars\":" + stars + ",\"score\":" + score +
        ",\"lives\":" + lives + ",\"steps\":" + steps + "}";
}
