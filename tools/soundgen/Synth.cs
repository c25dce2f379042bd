namespace Rebound.SoundGen;

/// <summary>The few building blocks the effects are made of: oscillators, envelopes, a seeded noise source,
/// a one-pole filter and peak normalisation.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Every effect peaks here, so several playing at once still stay clear of clipping.
    /// Half a decibel under the −6 dBFS ceiling leaves room for rounding to 16 bits.</summary>
    public const float PeakDbfs = -6.5f;

    /// <summary>Fades at both ends so no effect starts or stops with a click; the tail fade is longer
    /// because a ringing note may still be audible when its buffer ends.</summary>
    const float FadeInSeconds = 0.002f;
    const float FadeOutSeconds = 0.03f;

    public static float[] Buffer(float seconds) => new float[(int)Math.Ceiling(seconds * SampleRate)];

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>Attack then exponential decay: a struck or plucked shape.</summary>
    public static float Pluck(float t, float attackSeconds, float decaySeconds) =>
        t < 0 ? 0 : t < attackSeconds ? t / attackSeconds : (float)Math.Exp(-(t - attackSeconds) / decaySeconds);

    /// <summary>A small, fixed-seed noise source: the files come out the same on every run.</summary>
    public sealed class Noise
    {
        uint state;
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>One-pole low-pass, cutoff in hertz.</summary>
    public sealed class LowPass
    {
        readonly float a;
        float y;
        public LowPass(float cutoffHz) => a = 1f - (float)Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        public float Step(float x) => y += a * (x - y);
    }

    /// <summary>Adds a sine note with a few harmonics (a soft bell) starting at <paramref name="start"/> seconds.</summary>
    public static void AddChime(float[] buf, float start, double hz, float gain, float decaySeconds, float[] partials)
    {
        var first = (int)(start * SampleRate);
        for (var i = first; i < buf.Length; i++)
        {
            var t = (i - first) / (float)SampleRate;
            var env = Pluck(t, 0.004f, decaySeconds);
            if (env < 1e-4f && t > 0.01f) break;
            var s = 0f;
            for (var k = 0; k < partials.Length; k++)
                // higher partials fade faster, as in a real struck bar
                s += partials[k] * Sine(hz * (k + 1) * t) * (float)Math.Exp(-t * k * 6);
            buf[i] += gain * env * s;
        }
    }

    public static void Normalize(float[] buf, float peakDbfs)
    {
        var fadeIn = Math.Min((int)(FadeInSeconds * SampleRate), buf.Length);
        for (var i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
        var fadeOut = Math.Min((int)(FadeOutSeconds * SampleRate), buf.Length / 4);
        for (var i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
        var peak = 0f;
        foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0) return;
        var gain = (float)Math.Pow(10, peakDbfs / 20) / peak;
        for (var i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static double PeakDb(float[] buf)
    {
        var peak = 0f;
        foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
        return 20 * Math.Log10(Math.Max(peak, 1e-9));
    }
}
