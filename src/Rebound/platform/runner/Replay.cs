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
/// 300 pointer down 0.1234 0.2500   (the mouse or a finger goes down at that point of the view, from its bottom left, 0..1)
/// 303 pointer move 0.0800 0.1900   (moves while held)
/// 306 pointer up 0.0800 0.1900     (lets go there)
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
        /// <summary>A primary pointer event: <see cref="down"/> is whether it is held after the event, <see cref="at"/> where (view fractions).</summary>
        public readonly bool isPointer;
        public readonly System.Numerics.Vector2 at;
        public Event(long step, bool down, Key key) { this.step = step; this.down = down; this.key = key; pad = default; isPad = false; isPointer = false; at = default; }
        public Event(long step, bool down, PadButton pad) { this.step = step; this.down = down; key = Key.None; this.pad = pad; isPad = true; isPointer = false; at = default; }
        public Event(long step, bool down, System.Numerics.Vector2 at) { this.step = step; this.down = down; key = Key.None; pad = default; isPad = false; isPointer = true; this.at = at; }
        public string Name => isPointer ? "pointer" : isPad ? "Pad." + pad : key.ToString();
    }

    /// <summary>Fewest digits that still place a pointer within a tenth of a pixel on a 4K screen.</summary>
    const string PointerFormat = "0.#####";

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
            if (parts.Length == 5 && parts[1] == "pointer")
            {
                if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pstep))
                    throw new FormatException($"{Where()}: expected 'STEP pointer down|move|up X Y', got '{TmxReader.Quote(line)}'");
                if (pstep > LevelLimits.MaxReplaySteps) throw new FormatException($"{Where()}: step {pstep} is past {LevelLimits.MaxReplaySteps}, the longest a replay may run");
                if (r.events.Count == LevelLimits.MaxReplayEvents) throw new FormatException($"{Where()}: more than {LevelLimits.MaxReplayEvents} events");
                if (pstep < lastStep) throw new FormatException($"{Where()}: steps must not go backwards ({pstep} after {lastStep})");
                lastStep = pstep;
                bool held = parts[2] switch
                {
                    "down" or "move" => true,
                    "up" => false,
                    _ => throw new FormatException($"{Where()}: a pointer goes 'down', 'move' or 'up', not '{TmxReader.Quote(parts[2])}'"),
                };
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var px) || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var py)
                    || !(px >= 0f && px <= 1f && py >= 0f && py <= 1f))
                    throw new FormatException($"{Where()}: a pointer's place is two numbers from 0 to 1 across and up the view");
                r.events.Add(new Event(pstep, held, new System.Numerics.Vector2(px, py)));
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
        bool pointerHeld = false;
        foreach (var e in events)
        {
            sb.Append(e.step).Append(' ');
            if (e.isPointer)
            {
                sb.Append("pointer ").Append(e.down ? (pointerHeld ? "move " : "down ") : "up ")
                  .Append(e.at.X.ToString(PointerFormat, CultureInfo.InvariantCulture)).Append(' ')
                  .Append(e.at.Y.ToString(PointerFormat, CultureInfo.InvariantCulture)).Append('\n');
                pointerHeld = e.down;
                continue;
            }
            sb.Append(e.down ? '+' : '-').Append(e.Name).Append('\n');
        }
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
    readonly bool hasPad, hasPointer;
    // The keys and buttons held now, so a frame sets only those instead of looking at every key there is.
    readonly List<int> heldKeys = new((int)Key.Count), heldPad = new((int)PadButton.Count);
    int next;
    bool pointerDown;
    System.Numerics.Vector2 pointerAt;
    /// <summary>The step the scene started at (fixed steps run before it belong to an earlier scene).</summary>
    public long startStep;

    public ReplayInputSource(Replay replay)
    {
        this.replay = replay;
        foreach (var e in replay.events) { hasPad |= e.isPad; hasPointer |= e.isPointer; }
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
            if (e.isPointer) { pointerDown = e.down; pointerAt = e.at; }
            else if (e.isPad) Hold(pad, heldPad, (int)e.pad, e.down);
            else Hold(keys, heldKeys, (int)e.key, e.down);
        }
        // A replay with pointer events is in charge of the pointer, in the view's size of the moment.
        if (hasPointer)
        {
            state.pointerPosition = new System.Numerics.Vector2(pointerAt.X * Screen.width, pointerAt.Y * Screen.height);
            state.pointerDown = pointerDown;
            state.pointerFromTouch = false;
        }
        for (int i = 0; i < heldKeys.Count; i++) state.keys[heldKeys[i]] = true;
        for (int i = 0; i < heldPad.Count; i++) state.pad[heldPad[i]] = true;
        state.padConnected |= hasPad;
    }

    static void Hold(bool[] flags, List<int> held, int index, bool down)
    {
        if (flags[index] == down) return;
        flags[index] = down;
        if (down) held.Add(index);
        else held.Remove(index);
    }
}

/// <summary>Wraps the real input and writes every change of a held key or pad button with its step number.</summary>
public sealed class RecordingInputSource : IInputSource
{
    readonly IInputSource inner;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    bool pointerDown;
    System.Numerics.Vector2 pointerAt;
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
        // The pointer as a fraction of the view, only while it is held or as it goes down and up: that is all the game reads of it.
        var at = new System.Numerics.Vector2(
            Math.Clamp(state.pointerPosition.X / Math.Max(1, Screen.width), 0f, 1f),
            Math.Clamp(state.pointerPosition.Y / Math.Max(1, Screen.height), 0f, 1f));
        if (state.pointerDown != pointerDown || (pointerDown && at != pointerAt))
        {
            pointerDown = state.pointerDown;
            pointerAt = at;
            recording.events.Add(new Replay.Event(step, pointerDown, at));
        }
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
