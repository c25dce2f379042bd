namespace Rebound.SoundGen;

/// <summary>
/// Synthesises the game's sound effects and writes them as 16-bit mono 44.1 kHz WAV files under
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
        return 0;
    }
}
