/*
 * Checks the shipped art and sound files against their manifest and audio limits, using small
 * readers defined below the tests. Sprite tests take their cases from sprites.json and compare
 * each entry with the size PngHeader finds in the file. Sound tests take theirs from the sounds
 * folder and compare rate, length and peak as measured by WavFile. The remaining tests turn on the
 * readers themselves, with broken bytes or audio made by WavFile.Build. Both readers report a bad
 * file by throwing InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Rebound.Platform;

namespace Rebound.Tests.Content;

/// <summary>The art and sound files the programs in tools/ produce: every sprite named in sprites.json is a
/// real PNG of the listed size, and every effect is 16-bit PCM that peaks at or below −6 dBFS.</summary>
public class ContentFilesTests
{
    /// <summary>
    /// On a 16-bit scale this allows a peak of about 16422 out of 32767.
    /// </summary>
    const double MaxPeakDbfs = -6.0;
    static readonly string[] RequiredSounds =
    {
        "level_start.wav", "pickup1.wav", "pickup2.wav", "hit.wav", "click.wav",
        "jump.wav", "spring.wav", "checkpoint.wav", "exit_open.wav", "win.wav",
        "music_menu.wav", "music_bright.wav", "music_dark.wav",
    };
    /// <summary>The music loops are soft synthesised pads: half the effects' sample rate keeps them small.</summary>
    const int EffectRate = 44100, MusicRate = 22050;

    static string SpritesDir => ContentPaths.Get("sprites");
    static string SoundsDir => ContentPaths.Get("sounds");

    /// <summary>
    /// Parsed again on each call, both when the cases are listed and inside the tests, so no test
    /// can alter the nodes another one reads.
    /// </summary>
    static JsonArray ManifestSprites() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(SpritesDir, "sprites.json")))["sprites"].AsArray();

    public static IEnumerable<object[]> ListedSprites() =>
        ManifestSprites().Select(s => new object[] { (string)s["file"] });

    /// <summary>
    /// Lists what is in the folder, so files beyond the required names are measured too. A missing
    /// file produces no case here and is caught by Every_required_sound_exists.
    /// </summary>
    public static IEnumerable<object[]> SoundFiles() =>
        Directory.GetFiles(SoundsDir, "*.wav").Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(ListedSprites))]
    public void Listed_sprite_is_a_png_of_its_listed_size(string file)
    {
        // Single also fails when two manifest entries name the same file.
        var entry = ManifestSprites().Single(s => (string)s["file"] == file);
        var path = Path.Combine(SpritesDir, file);
        Assert.True(File.Exists(path), $"{file} is listed in sprites.json but missing");

        var (width, height) = PngHeader.Read(File.ReadAllBytes(path));

        Assert.Equal((int)entry["width"], width);
        Assert.Equal((int)entry["height"], height);
        Assert.Equal(128, (int)entry["pixelsPerUnit"]);
        var pivot = entry["pivot"].AsArray();
        Assert.InRange((float)pivot[0], 0f, 1f);
        Assert.InRange((float)pivot[1], 0f, 1f);
    }

    [Fact]
    public void Tileset_holds_every_named_tile_in_whole_cells()
    {
        var tiles = ManifestSprites().Single(s => (string)s["file"] == "tiles.png");
        int tw = (int)tiles["tileWidth"], th = (int)tiles["tileHeight"], columns = (int)tiles["columns"];
        int width = (int)tiles["width"], height = (int)tiles["height"];

        Assert.Equal(columns * tw, width);
        Assert.Equal(0, height % th);
        // The last row may be partly empty: 4 columns and 2 rows give 8 cells, enough for 5 to 8
        // tiles.
        Assert.True(columns * (height / th) >= tiles["tiles"].AsArray().Count);
        // The position in this list matters as well as the name, so two indexes are pinned.
        Assert.Equal("ground_fill", (string)tiles["tiles"][0]);
        Assert.Equal("rebound", (string)tiles["tiles"][4]);
    }

    [Fact]
    public void Every_required_sound_exists()
    {
        foreach (var name in RequiredSounds)
            Assert.True(File.Exists(Path.Combine(SoundsDir, name)), $"missing sound {name}");
    }

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void Sound_is_16_bit_pcm_peaking_at_most_minus_6_dbfs(string file)
    {
        var wav = WavFile.Read(File.ReadAllBytes(Path.Combine(SoundsDir, file)));

        Assert.Equal(1, wav.Channels);
        Assert.Equal(file.StartsWith("music_", StringComparison.Ordinal) ? MusicRate : EffectRate, wav.SampleRate);
        Assert.True(wav.SampleCount > 0, "no samples");
        Assert.True(wav.PeakDbfs <= MaxPeakDbfs, $"{file} peaks at {wav.PeakDbfs:0.00} dBFS");
        // A lower bound catches files that hold only silence or near silence, which would pass the
        // peak limit easily.
        Assert.True(wav.PeakDbfs > -30, $"{file} is nearly silent ({wav.PeakDbfs:0.0} dBFS)");
    }

    /// <summary>
    /// A loop's last sample runs into its first: the step across the join must be no bigger than the steps the
    /// music takes anywhere else, or every pass of the loop clicks.
    /// </summary>
    [Theory]
    [InlineData("music_menu.wav")]
    [InlineData("music_bright.wav")]
    [InlineData("music_dark.wav")]
    public void A_music_loop_joins_without_a_click(string file)
    {
        var x = WavFile.Samples(File.ReadAllBytes(Path.Combine(SoundsDir, file)));
        var steps = new int[x.Length - 1];
        // The subtraction is done in int, so a swing from -32768 to 32767 gives 65535 and does not
        // wrap.
        for (int i = 0; i + 1 < x.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        // After sorting, the middle entry is the median, so a few loud attacks cannot raise what
        // counts as typical: steps 1, 2 and 900 give 2.
        int typical = steps[steps.Length / 2];
        int join = Math.Abs(x[0] - x[^1]);
        // The floor of 16 keeps very quiet loops from failing on a tiny step: with a median of 3,
        // a join of 16 still passes.
        Assert.True(join <= Math.Max(typical, 16), $"{file}: {join} across the join, typical step {typical}");
        Assert.InRange(x.Length / (double)MusicRate, 8.0, 60.0);
    }

    // The readers must refuse what they are meant to catch, or the checks above prove nothing.
    [Theory]
    [InlineData("bad signature")]
    [InlineData("truncated")]
    [InlineData("no IHDR first")]
    public void Png_reader_rejects_broken_files(string fault)
    {
        var good = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0 };
        var bytes = fault switch
        {
            "bad signature" => good.Select((b, i) => i == 1 ? (byte)0x51 : b).ToArray(),
            "truncated" => good[..20],
            _ => good.Select((b, i) => i == 12 ? (byte)'X' : b).ToArray(),
        };
        Assert.Throws<InvalidDataException>(() => PngHeader.Read(bytes));
    }

    [Fact]
    public void Wav_reader_measures_a_full_scale_sample_as_zero_dbfs()
    {
        // The largest positive sample gives 20·log10(32767/32767), which is 0. The -100 is there
        // to be outweighed once its sign is dropped.
        var samples = new short[] { 0, short.MaxValue, -100 };
        var wav = WavFile.Read(WavFile.Build(samples, 44100));
        Assert.Equal(3, wav.SampleCount);
        Assert.Equal(0.0, wav.PeakDbfs, 3);
    }

    [Fact]
    public void Wav_reader_rejects_8_bit_audio()
    {
        var bytes = WavFile.Build(new short[] { 1, 2 }, 44100);
        // Offset 34 is where Build puts the bits per sample. Read meets the 8 in the fmt chunk and
        // throws before it gets to the samples.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8);
        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes));
    }
}

/// <summary>Reads a PNG's size from its signature and leading IHDR chunk, checking the chunk's CRC.</summary>
static class PngHeader
{
    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static (int width, int height) Read(byte[] bytes)
    {
        // 33 bytes are the signature (8) and a whole IHDR chunk: length (4), type (4), data (13)
        // and checksum (4). The fixed offsets read below all lie within that.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(8));
        if (length != 13 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("IHDR is not the first chunk");
        var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(29));
        // The checksum covers the chunk's type and data, 4 + 13 = 17 bytes from offset 12, but not
        // its length field.
        if (crc != Crc32(bytes.AsSpan(12, 17))) throw new InvalidDataException("IHDR checksum mismatch");
        // The closing chunk has no data, so it is 12 bytes long and its type starts 8 bytes from
        // the end. A file cut short, or with bytes added after it, fails here.
        if (!bytes.AsSpan(bytes.Length - 8, 4).SequenceEqual("IEND"u8)) throw new InvalidDataException("no IEND chunk at the end");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>
    /// The standard CRC-32 worked out bit by bit without a table: it starts from all ones, takes
    /// the lowest bit first and inverts the result.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>A RIFF/WAVE reader that walks the chunks and accepts only 16-bit PCM.</summary>
sealed record WavFile(int Channels, int SampleRate, int SampleCount, double PeakDbfs)
{
    /// <summary>
    /// Returns at the first data chunk, so whatever follows it is not examined. Chunks other than
    /// fmt and data are stepped over.
    /// </summary>
    public static WavFile Read(byte[] bytes)
    {
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes; a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (size < 0 || body + size > bytes.Length) throw new InvalidDataException("chunk runs past the end");
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body)) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples, expected 16");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits stays 0 until a fmt chunk has been read, so this enforces that fmt comes
                // before data.
                if (bits != 16) throw new InvalidDataException("data before a 16-bit fmt chunk");
                var peak = 0;
                // Widened to int first because Math.Abs throws on the short -32768; as an int it
                // gives 32768. The i + 1 test leaves out an odd last byte.
                for (var i = body; i + 1 < body + size; i += 2)
                    peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
                // The peak is raised to at least 1 because the logarithm of 0 is minus infinity.
                // Pure silence therefore reads about -90.3 dBFS, and a peak of 16384 about -6.02.
                var db = 20 * Math.Log10(Math.Max(peak, 1) / 32767.0);
                // Counted per channel: 400 bytes of stereo are 200 values and 100 samples. A
                // channel count of 0 is treated as 1 to avoid dividing by zero.
                return new WavFile(channels, rate, size / 2 / Math.Max(channels, 1), db);
            }
            // Chunks are padded to an even length, and the pad byte is not part of size: a 5-byte
            // body moves the position on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>The samples of a mono 16-bit file (checked by <see cref="Read"/>).</summary>
    public static short[] Samples(byte[] bytes)
    {
        // Called for its exceptions alone. Once it returns, the chunk sizes up to the data chunk
        // are known to fit, so the walk below does not check them again.
        Read(bytes);
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (bytes.AsSpan(pos, 4).SequenceEqual("data"u8))
            {
                var x = new short[size / 2];
                for (int i = 0; i < x.Length; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8 + i * 2));
                return x;
            }
            pos += 8 + size + (size & 1);
        }
        return Array.Empty<short>();
    }

    /// <summary>
    /// Builds the smallest mono 16-bit file that Read accepts: a 44-byte header followed by the
    /// samples.
    /// </summary>
    public static byte[] Build(short[] samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 = 36 plus the samples: 3
        // samples make a 50-byte file and a size of 42.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second: one channel of 2-byte samples, so 44100 gives 88200. The next field is
        // the 2 bytes of one sample frame.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples.Length * 2);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);
        return bytes;
    }
}
