using System.Text;
using Rebound.Platform;

namespace Rebound.State;

/// <summary>
/// The best run of each level, kept in the data folder as a replay ("Ghosts/Level3.replay", the replay format every
/// tool plays) with the track the ghost draws ("Ghosts/Level3.track"). Both are written atomically, the replay last
/// but the track names the replay it belongs to, so a run cut short between the two never shows a wrong ghost.
/// </summary>
public static class GhostRuns
{
    public const string Folder = "Ghosts";
    public const int MaxReplayBytes = 4 * 1024 * 1024, MaxTrackBytes = 64 * 1024 * 1024;

    static string ReplayName(int level) => $"{Folder}/Level{level}.replay";
    static string TrackName(int level) => $"{Folder}/Level{level}.track";

    public static string ReplayPath(int level) => DataFiles.GetPath(ReplayName(level));

    public static void Save(int level, Replay replay, GhostTrack track)
    {
        try
        {
            var text = replay.ToText();
            DataFiles.WriteAllBytes(TrackName(level), track.ToBytes(GhostTrack.Hash(text)));
            DataFiles.WriteAllBytes(ReplayName(level), Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) { Debug.LogError($"best run of level {level} can't be kept: {e.Message}"); }
    }

    /// <summary>The level's best run, or false (with one log line when files exist but don't fit together).</summary>
    public static bool TryLoad(int level, out Replay replay, out GhostTrack track)
    {
        replay = null;
        track = null;
        if (!DataFiles.Exists(ReplayName(level)) || !DataFiles.Exists(TrackName(level))) return false;
        try
        {
            var text = Encoding.UTF8.GetString(DataFiles.ReadAllBytes(ReplayName(level), MaxReplayBytes));
            replay = Replay.Parse(text, ReplayName(level));
            track = GhostTrack.FromBytes(DataFiles.ReadAllBytes(TrackName(level), MaxTrackBytes), GhostTrack.Hash(text));
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"best run of level {level} can't be shown: {e.Message}");
            replay = null;
            track = null;
            return false;
        }
    }
}
