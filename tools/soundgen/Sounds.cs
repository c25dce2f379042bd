namespace Rebound.SoundGen;

/// <summary>One routine per effect. Each returns raw samples; the program normalises and writes them.</summary>
public static class Sounds
{
    public static readonly (string file, Func<float[]> make)[] All =
    {
        ("level_start.wav", LevelStart),
        ("pickup1.wav", () => Pickup(PickupLowHz)),
        ("pickup2.wav", () => Pickup(PickupLowHz * MajorThird)),
        ("hit.wav", Hit),
        ("click.wav", Click),
    };

    const double MajorThird = 1.259921; // 2^(4/12): the two pickup chimes alternate a third apart
    const double PickupLowHz = 880.0;   // A5
    static readonly float[] BellPartials = { 1f, 0.35f, 0.12f, 0.05f };

    /// <summary>A bright rising two-note chime: G5 then D6, the second ringing longer.</summary>
    static float[] LevelStart()
    {
        var buf = Synth.Buffer(1.4f);
        Synth.AddChime(buf, 0f, 783.99, 0.8f, 0.30f, BellPartials);
        Synth.AddChime(buf, 0.14f, 1174.66, 1f, 0.42f, BellPartials);
        // a quiet octave shimmer on the second note keeps it bright without getting loud
        Synth.AddChime(buf, 0.14f, 2349.32, 0.12f, 0.2f, new[] { 1f });
        return buf;
    }

    /// <summary>A short glassy ping with a tiny upward glide at the start.</summary>
    static float[] Pickup(double hz)
    {
        var buf = Synth.Buffer(0.35f);
        double phase = 0, phase2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            var glide = 1 - 0.03 * Math.Exp(-t / 0.012);
            phase += hz * glide / Synth.SampleRate;
            phase2 += 2 * hz * glide / Synth.SampleRate;
            var env = Synth.Pluck(t, 0.003f, 0.085f);
            buf[i] = env * (0.8f * Synth.Sine(phase) + 0.2f * Synth.Triangle(phase) + 0.18f * Synth.Sine(phase2) * (float)Math.Exp(-t / 0.04));
        }
        return buf;
    }

    /// <summary>A soft pop (a filtered noise puff and a quick falling blip) over a low thud.</summary>
    static float[] Hit()
    {
        var buf = Synth.Buffer(0.5f);
        var noise = new Synth.Noise(0x5EED);
        var soften = new Synth.LowPass(2200f);
        double popPhase = 0, thudPhase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            var puff = soften.Step(noise.Next()) * Synth.Pluck(t, 0.001f, 0.018f);
            popPhase += (240 + 700 * Math.Exp(-t / 0.015)) / Synth.SampleRate;
            var pop = Synth.Sine(popPhase) * Synth.Pluck(t, 0.001f, 0.035f);
            thudPhase += (52 + 70 * Math.Exp(-t / 0.04)) / Synth.SampleRate;
            var thud = Synth.Sine(thudPhase) * Synth.Pluck(t - 0.008f, 0.006f, 0.13f);
            buf[i] = 0.55f * puff + 0.5f * pop + 0.9f * thud;
        }
        return buf;
    }

    /// <summary>A tight, dry tick: a high triangle blip with a breath of noise, over in a few milliseconds.</summary>
    static float[] Click()
    {
        var buf = Synth.Buffer(0.045f);
        var noise = new Synth.Noise(0xC11C);
        var soften = new Synth.LowPass(6000f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            phase += (1900 - 500 * t / 0.045) / Synth.SampleRate;
            buf[i] = 0.8f * Synth.Triangle(phase) * Synth.Pluck(t, 0.0008f, 0.006f)
                   + 0.35f * soften.Step(noise.Next()) * Synth.Pluck(t, 0.0004f, 0.003f);
        }
        return buf;
    }
}
