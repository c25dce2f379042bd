namespace Rebound.SoundGen;

/// <summary>
/// The three music loops: the menu, the bright levels and the dark levels. Each is a few bars of chords, bass and a
/// plucked arpeggio written into a ring of exactly the loop's length, so a note still ringing at the end carries on
/// at the start and the loop joins without a seam. Mono 22.05 kHz keeps the files small for soft synthesised music.
/// </summary>
public static class Music
{
    public const int SampleRate = 22050;
    /// <summary>Music sits well under the effects (which peak at −6.5 dBFS) so both together stay clear of clipping.</summary>
    public const float PeakDbfs = -14f;

    public static readonly (string file, Func<float[]> make)[] All =
    {
        ("music_menu.wav", Menu),
        ("music_bright.wav", Bright),
        ("music_dark.wav", Dark),
    };

    /// <summary>C major, 100 beats a minute: C, A minor, F, G, twice over; a calm pad with a light pluck.</summary>
    static float[] Menu()
    {
        var song = new Loop(bpm: 100, bars: 8);
        int[][] chords = { new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 55, 59, 62 } };
        for (int bar = 0; bar < 8; bar++)
        {
            var c = chords[bar % 4];
            song.Pad(bar * 4, 4, c[1..], 0.16f);
            song.Bass(bar * 4, 2, c[0], 0.30f);
            song.Bass(bar * 4 + 2, 2, c[0] + 7, 0.22f);
            int[] arp = { c[1] + 12, c[2] + 12, c[3] + 12, c[2] + 12 };
            for (int i = 0; i < 4; i++) song.Bell(bar * 4 + i + 0.5, arp[i], 0.16f, 0.35f);
        }
        return song.Finish();
    }

    /// <summary>G major, 120 beats a minute: G, D, E minor, C, twice; eighth-note arpeggio over a soft kick and hat.</summary>
    static float[] Bright()
    {
        var song = new Loop(bpm: 120, bars: 8);
        int[][] chords = { new[] { 43, 59, 62, 67 }, new[] { 38, 57, 62, 66 }, new[] { 40, 59, 64, 67 }, new[] { 36, 55, 60, 64 } };
        for (int bar = 0; bar < 8; bar++)
        {
            var c = chords[bar % 4];
            song.Pad(bar * 4, 4, c[1..], 0.10f);
            for (int beat = 0; beat < 4; beat++) song.Bass(bar * 4 + beat, 1, beat % 2 == 0 ? c[0] : c[0] + 12, 0.26f);
            int[] arp = { c[1], c[2], c[3], c[2] + 12, c[3] + 12, c[2] + 12, c[3], c[2] };
            for (int i = 0; i < 8; i++) song.Bell(bar * 4 + i * 0.5, arp[i] + 12, i == 0 ? 0.2f : 0.13f, 0.22f);
            for (int beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0) song.Kick(bar * 4 + beat, 0.45f);
                song.Hat(bar * 4 + beat + 0.5, 0.07f);
            }
        }
        return song.Finish();
    }

    /// <summary>A minor, 80 beats a minute: A minor, F, D minor, E; a low drone, a slow pad and a sparse bell.</summary>
    static float[] Dark()
    {
        var song = new Loop(bpm: 80, bars: 8);
        int[][] chords = { new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 38, 57, 62, 65 }, new[] { 40, 56, 59, 64 } };
        for (int bar = 0; bar < 8; bar++)
        {
            var c = chords[bar % 4];
            song.Pad(bar * 4, 4, c[1..], 0.14f);
            song.Bass(bar * 4, 4, c[0], 0.28f);
            song.Bell(bar * 4 + 1, c[3] + 12, 0.14f, 0.9f);
            if (bar % 2 == 1) song.Bell(bar * 4 + 2.5, c[2] + 12, 0.10f, 0.9f);
        }
        return song.Finish();
    }

    /// <summary>A ring of samples one loop long; every voice adds into it modulo its length.</summary>
    sealed class Loop
    {
        readonly float[] buf;
        readonly double beatSeconds;

        public Loop(int bpm, int bars)
        {
            beatSeconds = 60.0 / bpm;
            buf = new float[(int)Math.Round(bars * 4 * beatSeconds * SampleRate)];
        }

        static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12);

        void Add(int index, float v) => buf[((index % buf.Length) + buf.Length) % buf.Length] += v;

        int Start(double beat) => (int)Math.Round(beat * beatSeconds * SampleRate);

        /// <summary>Held chord tones: slow swell, held for the chord, a gentle release into the next.</summary>
        public void Pad(double beat, double beats, int[] notes, float gain)
        {
            int first = Start(beat);
            double hold = beats * beatSeconds, release = 0.6;
            int n = (int)((hold + release) * SampleRate);
            foreach (var note in notes)
            {
                double hz = Hz(note), phase = 0, phase2 = 0;
                for (int i = 0; i < n; i++)
                {
                    double t = i / (double)SampleRate;
                    double env = Math.Min(1, t / 0.35) * (t < hold ? 1 : Math.Exp(-(t - hold) / 0.2));
                    phase += hz / SampleRate;
                    phase2 += hz * 1.004 / SampleRate; // a slightly detuned twin makes the pad breathe
                    float s = 0.5f * Synth.Sine(phase) + 0.5f * Synth.Sine(phase2) + 0.12f * Synth.Triangle(phase * 2);
                    Add(first + i, (float)(gain * env) * s);
                }
            }
        }

        /// <summary>A round triangle bass note with a soft attack.</summary>
        public void Bass(double beat, double beats, int note, float gain)
        {
            int first = Start(beat);
            double len = beats * beatSeconds;
            int n = (int)((len + 0.1) * SampleRate);
            double hz = Hz(note), phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                double env = Math.Min(1, t / 0.01) * Math.Exp(-t / (len * 0.8)) * (t < len ? 1 : Math.Exp(-(t - len) / 0.02));
                phase += hz / SampleRate;
                Add(first + i, (float)(gain * env) * (0.7f * Synth.Triangle(phase) + 0.3f * Synth.Sine(phase)));
            }
        }

        /// <summary>A plucked bell tone (a few harmonics that fade faster than the fundamental).</summary>
        public void Bell(double beat, int note, float gain, double decaySeconds)
        {
            int first = Start(beat);
            int n = (int)(decaySeconds * 7 * SampleRate);
            double hz = Hz(note);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                double env = Math.Min(1, t / 0.004) * Math.Exp(-t / decaySeconds);
                double s = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t) * Math.Exp(-t * 8);
                Add(first + i, (float)(gain * env * s));
            }
        }

        /// <summary>A soft kick: a sine dropping from 120 to 50 Hz.</summary>
        public void Kick(double beat, float gain)
        {
            int first = Start(beat);
            int n = (int)(0.25 * SampleRate);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                phase += (50 + 70 * Math.Exp(-t / 0.03)) / SampleRate;
                Add(first + i, (float)(gain * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.07)) * Synth.Sine(phase));
            }
        }

        readonly Synth.Noise noise = new(0xBEA7);

        /// <summary>A short, soft hi-hat: high-passed noise for a few milliseconds.</summary>
        public void Hat(double beat, float gain)
        {
            int first = Start(beat);
            int n = (int)(0.05 * SampleRate);
            float last = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                float x = noise.Next();
                float high = x - last; // a first difference keeps only the hiss
                last = x;
                Add(first + i, (float)(gain * Math.Min(1, t / 0.001) * Math.Exp(-t / 0.012)) * high);
            }
        }

        /// <summary>The finished loop at the music's peak level; no fades, since its end runs into its start.</summary>
        public float[] Finish()
        {
            float peak = 0f;
            foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
            float g = peak > 0 ? (float)Math.Pow(10, PeakDbfs / 20) / peak : 0f;
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
            return buf;
        }
    }
}
