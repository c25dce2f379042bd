/*
 * Writes mono samples to a file in one pass, working out every header size from the sample count
 * beforehand so nothing is patched afterwards.
 */
namespace Rebound.SoundGen;

/// <summary>Writes a canonical 44-byte-header PCM WAV: mono, 16-bit, little endian.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        const short channels = 1, bitsPerSample = 16;
        var blockAlign = (short)(channels * bitsPerSample / 8);
        var dataBytes = samples.Length * blockAlign;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of remaining header plus the samples, so 100
        // samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write(blockAlign);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping stops an overshoot wrapping round in the cast; -1 becomes -32767.
        foreach (var s in samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
