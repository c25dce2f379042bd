namespace Rebound.SoundGen;

/// <summary>
/// Synthesises the game's sound effects (16-bit mono 44.1 kHz) and music loops (16-bit mono 22.05 kHz) as WAV files under
/// &lt;content&gt;/sounds. Usage: Rebound.SoundGen [content-folder]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var contentDir = args.Length > 0 ? args[0] : "content";
        var soundsDir = Path.Combine(contentDir, "sounds");
        Directory.CreateDirectory(soundsDir);
        foreach (var (file, make) in Sounds.All)
        {
            var samples = make();
            Synth.Normalize(samples, Synth.PeakDbfs);
            Wav.Write(Path.Combine(soundsDir, file), samples, Synth.SampleRate);
            Console.WriteLine($"{file}: {samples.Length / (double)Synth.SampleRate:0.000} s, peak {Synth.PeakDb(samples):0.0} dBFS");
        }
        foreach (var (file, make) in Music.All)
        {
            var samples = make();
            Wav.Write(Path.Combine(soundsDir, file), samples, Music.SampleRate);
            Console.WriteLine($"{file}: {samples.Length / (double)Music.SampleRate:0.000} s loop, peak {Synth.PeakDb(samples):0.0} dBFS");
        }
        return 0;
    }
}
