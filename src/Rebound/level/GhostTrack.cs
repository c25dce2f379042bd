using System.Numerics;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// Where the ball was at the start of each physics step of a run (so entry i+1 is where step i left it): position,
/// rotation, whether it was seen and whether it was big. The ghost draws the best run from it. Stored beside the
/// run's replay as a small binary file: "RBGT", version, step count, the replay's hash (so a track is only ever shown
/// with the replay it belongs to), then 17 bytes a step.
/// </summary>
public sealed class GhostTrack
{
    public const uint Magic = 0x54474252; // "RBGT"
    public const int Version = 1;
    const int HeaderBytes = 4 + 4 + 4 + 8, BytesPerStep = 17;
    public const byte Visible = 1, Big = 2;

    public readonly float[] x, y, rotation;
    public readonly byte[] flags;
    public int count;

    public GhostTrack(int capacity)
    {
        x = new float[capacity];
        y = new float[capacity];
        rotation = new float[capacity];
        flags = new byte[capacity];
    }

    public int Capacity => x.Length;
    public Vector2 Position(int i) => new(x[i], y[i]);

    /// <summary>Adds the ball's state; false once the track is full.</summary>
    public bool Add(Vector2 p, float rot, byte f)
    {
        if (count >= x.Length) return false;
        x[count] = p.X; y[count] = p.Y; rotation[count] = rot; flags[count] = f;
        count++;
        return true;
    }

    public byte[] ToBytes(ulong replayHash)
    {
        var bytes = new byte[HeaderBytes + count * BytesPerStep];
        var s = bytes.AsSpan();
        BitConverter.TryWriteBytes(s[0..], Magic);
        BitConverter.TryWriteBytes(s[4..], Version);
        BitConverter.TryWriteBytes(s[8..], count);
        BitConverter.TryWriteBytes(s[12..], replayHash);
        int o = HeaderBytes;
        for (int i = 0; i < count; i++, o += BytesPerStep)
        {
            BitConverter.TryWriteBytes(s[o..], x[i]);
            BitConverter.TryWriteBytes(s[(o + 4)..], y[i]);
            BitConverter.TryWriteBytes(s[(o + 8)..], rotation[i]);
            s[o + 12] = flags[i];
        }
        return bytes;
    }

    /// <summary>Reads a track; a file that is short, of another kind or of another replay throws <see cref="FormatException"/>.</summary>
    public static GhostTrack FromBytes(byte[] bytes, ulong replayHash)
    {
        if (bytes.Length < HeaderBytes || BitConverter.ToUInt32(bytes, 0) != Magic) throw new FormatException("not a ghost track");
        if (BitConverter.ToInt32(bytes, 4) != Version) throw new FormatException("a ghost track of another version");
        int n = BitConverter.ToInt32(bytes, 8);
        if (n <= 0 || (long)HeaderBytes + (long)n * BytesPerStep != bytes.Length) throw new FormatException("a ghost track of the wrong length");
        if (BitConverter.ToUInt64(bytes, 12) != replayHash) throw new FormatException("a ghost track of another run");
        var t = new GhostTrack(n);
        int o = HeaderBytes;
        for (int i = 0; i < n; i++, o += BytesPerStep)
        {
            float px = BitConverter.ToSingle(bytes, o), py = BitConverter.ToSingle(bytes, o + 4), r = BitConverter.ToSingle(bytes, o + 8);
            if (!float.IsFinite(px) || !float.IsFinite(py) || !float.IsFinite(r)) throw new FormatException("a ghost track with a broken position");
            t.Add(new Vector2(px, py), r, bytes[o + 12]);
        }
        return t;
    }

    /// <summary>FNV-1a over the replay's text: ties a track to its replay.</summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}
