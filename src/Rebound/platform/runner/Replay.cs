using System.Globalization;
using System.Text;

namespace Rebound.Platform;

/// <summary>
/// A recorded run: which inputs are held from which fixed step. The text format, one event per line:
/// <code>
/// # comments and blank lines are ignored
/// scene Level3
/// 120 +Right        (from step 120 hold Right; keys are Key names, pad buttons "Pad.A")
/// 180 -Right        (release it at step 180)
/// 200 +Up
/// 204 -Up
/// end 900           (the replay is over at step 900)
/// </code>
/// Step numbers count the fixed steps of 0.02 s since the scene started, from 0; the headless runner
/// runs exactly one step a frame, so a replay plays back bit for bit.
/// </summary>
public sealed class Replay
{
    public readonly struct Event
    {
        public readonly long step;
        public readonly bool down;
        public readonly Key key;
        public readonly PadButton pad;
        public readonly bool isPad;
        public Event(long step, bool down, Key key) { this.step = step; this.down = down; this.key = key; pad = default; isPad = false; }
        public Event(long step, bool down, PadButton pad) { this.step = step; this.down = down; key = Key.None; this.pad = pad; isPad = true; }
        public string Name => isPad ? "Pad." + pad : key.ToString();
    }

    public string scene;
    public long? endStep;
    public readonly List<Event> events = new();

    /// <summary>Reads a replay; a bad line throws <see cref="FormatException"/> naming the file and line.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            var bytes = SafeFile.ReadAll(path, LevelLimits.MaxReplayBytes);
            text = new UTF8Encoding(false).GetString(bytes);
        }
        catch (InvalidDataException) { throw new FormatException($"{path}: the replay is larger than {LevelLimits.MaxReplayBytes / 1024} KB"); }
        catch (Exception e) { throw new FormatException($"{path}: cannot read replay: {e.Message}"); }
        return Parse(text, Path.GetFileName(path));
    }

    public static Replay Parse(string text, string fileName = "replay")
    {
        var r = new Replay();
        var lines = text.Split('\n');
        long lastStep = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{fileName}:{i + 1}";
            if (parts[0] == "scene")
            {
                if (parts.Length != 2 || parts[1].Length > LevelLimits.MaxQuotedChars) throw new FormatException($"{Where()}: 'scene' needs one short name");
                r.scene = parts[1];
                continue;
            }
            if (parts[0] == "end")
            {
                if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end))
                    throw new FormatException($"{Where()}: 'end' needs a step number");
                if (end > LevelLimits.MaxReplaySteps) throw new FormatException($"{Where()}: 'end' is past step {LevelLimits.MaxReplaySteps}, the longest a replay may run");
                r.endStep = end;
                continue;
            }
            if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var step))
                throw new FormatException($"{Where()}: expected 'STEP +KEY' or 'STEP -KEY', got '{TmxReader.Quote(line)}'");
            if (step > LevelLimits.MaxReplaySteps) throw new FormatException($"{Where()}: step {step} is past {LevelLimits.MaxReplaySteps}, the longest a replay may run");
            if (r.events.Count == LevelLimits.MaxReplayEvents) throw new FormatException($"{Where()}: more than {LevelLimits.MaxReplayEvents} events");
            if (step < lastStep) throw new FormatException($"{Where()}: steps must not go backwards ({step} after {lastStep})");
            lastStep = step;
            var tok = parts[1];
            if (tok.Length < 2 || (tok[0] != '+' && tok[0] != '-'))
                throw new FormatException($"{Where()}: expected +KEY or -KEY, got '{TmxReader.Quote(tok)}'");
            bool down = tok[0] == '+';
            var name = tok[1..];
            if (name.StartsWith("Pad.", StringComparison.Ordinal))
            {
                if (!Enum.TryParse<PadButton>(name[4..], false, out var pb) || pb == PadButton.Count)
                    throw new FormatException($"{Where()}: unknown pad button '{TmxReader.Quote(name)}'");
                r.events.Add(new Event(step, down, pb));
            }
            else
            {
                if (!Enum.TryParse<Key>(name, false, out var k) || k == Key.None || k == Key.Count || int.TryParse(name, out _))
                    throw new FormatException($"{Where()}: unknown key '{TmxReader.Quote(name)}'");
                r.events.Add(new Event(step, down, k));
            }
        }
        return r;
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("# Rebound replay\n");
        if (scene != null) sb.Append("scene ").Append(scene).Append('\n');
        foreach (var e in events) sb.Append(e.step).Append(' ').Append(e.down ? '+' : '-').Append(e.Name).Append('\n');
        if (endStep != null) sb.Append("end ").Append(endStep.Value).Append('\n');
        return sb.ToString();
    }
}

/// <summary>Plays a replay as the input source: at each frame, holds what the events say for the current step.</summary>
public sealed class ReplayInputSource : IInputSource
{
    readonly Replay replay;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    /// <summary>Worked out once: looking through every event each frame would make a long replay crawl.</summary>
    readonly bool hasPad;
    int next;
    /// <summary>The step the scene started at (fixed steps run before it belong to an earlier scene).</summary>
    public long startStep;

    public ReplayInputSource(Replay replay)
    {
        this.replay = replay;
        foreach (var e in replay.events) if (e.isPad) { hasPad = true; break; }
    }

    /// <summary>The step the coming fixed step will have, counted from the scene start.</summary>
    public long CurrentStep => Time.fixedStepCount - startStep;

    public void Poll(InputState state)
    {
        long step = CurrentStep;
        var ev = replay.events;
        while (next < ev.Count && ev[next].step <= step)
        {
            var e = ev[next++];
            if (e.isPad) pad[(int)e.pad] = e.down; else keys[(int)e.key] = e.down;
        }
        for (int i = 0; i < keys.Length; i++) if (keys[i]) state.keys[i] = true;
        for (int i = 0; i < pad.Length; i++) if (pad[i]) state.pad[i] = true;
        state.padConnected |= hasPad;
    }
}

/// <summary>Wraps the real input and writes every change of a held key or pad button with its step number.</summary>
public sealed class RecordingInputSource : IInputSource
{
    readonly IInputSource inner;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    public readonly Replay recording = new();
    public long startStep;

    public RecordingInputSource(IInputSource inner, string scene) { this.inner = inner; recording.scene = scene; }

    public void Poll(InputState state)
    {
        inner?.Poll(state);
        long step = Time.fixedStepCount - startStep;
        for (int i = 1; i < keys.Length - 1; i++)
            if (state.keys[i] != keys[i]) { keys[i] = state.keys[i]; recording.events.Add(new Replay.Event(step, keys[i], (Key)i)); }
        for (int i = 0; i < pad.Length - 1; i++)
            if (state.pad[i] != pad[i]) { pad[i] = state.pad[i]; recording.events.Add(new Replay.Event(step, pad[i], (PadButton)i)); }
    }

    /// <summary>Writes the recording (atomically: a half-written replay is worse than none).</summary>
    public void Save(string path)
    {
        recording.endStep = Time.fixedStepCount - startStep;
        var problem = ProblemWith(path);
        if (problem != null) throw new IOException(problem);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, recording.ToText());
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// Why a recording can't be written to <paramref name="path"/>, or null when it can: checked before a run starts,
    /// so a mistyped path costs one line instead of the whole recorded run.
    /// </summary>
    public static string ProblemWith(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var kind = SafeFile.KindOf(full);
            if (kind == SafeFile.Kind.Directory) return $"can't record to {path}: it is a folder";
            if (kind == SafeFile.Kind.Other) return $"can't record to {path}: it is not a regular file";
            var folder = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(folder) || SafeFile.KindOf(folder) != SafeFile.Kind.Directory)
                return $"can't record to {path}: the folder {folder} doesn't exist";
            var tmp = full + ".tmp";
            if (SafeFile.Exists(tmp) && SafeFile.KindOf(tmp) != SafeFile.Kind.Regular) return $"can't record to {path}: {tmp} is in the way";
            // Proves the folder takes a new file, without touching the recording's own path.
            using (new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"can't record to {path}: {e.Message}";
        }
    }
}
