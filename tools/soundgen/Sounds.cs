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
        ("jump.wav", Jump),
        ("spring.wav", Spring),
        ("checkpoint.wav", Checkpoint),
        ("exit_open.wav", ExitOpen),
        ("win.wav", Win),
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

    /// <summary>A quick soft upward blip: a sine gliding up a fifth in a tenth of a second.</summary>
    static float[] Jump()
    {
        var buf = Synth.Buffer(0.16f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            phase += (330 + 220 * Math.Min(1, t / 0.1)) / Synth.SampleRate;
            buf[i] = Synth.Pluck(t, 0.004f, 0.05f) * (0.85f * Synth.Sine(phase) + 0.15f * Synth.Triangle(phase * 2));
        }
        return buf;
    }

    /// <summary>A springy "boing": a tone bending up with a wobble that slows as it rings out.</summary>
    static float[] Spring()
    {
        var buf = Synth.Buffer(0.45f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            var wobble = 1 + 0.06 * Math.Sin(2 * Math.PI * 18 * t) * Math.Exp(-t / 0.2);
            phase += (220 + 260 * (1 - Math.Exp(-t / 0.05))) * wobble / Synth.SampleRate;
            buf[i] = Synth.Pluck(t, 0.003f, 0.14f) * (0.75f * Synth.Sine(phase) + 0.25f * Synth.Triangle(phase));
        }
        return buf;
    }

    /// <summary>The flag unfurling: a short breath of noise under two quick rising notes, E6 then A6.</summary>
    static float[] Checkpoint()
    {
        var buf = Synth.Buffer(0.7f);
        var noise = new Synth.Noise(0xF1A6);
        var soften = new Synth.LowPass(3000f);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            buf[i] = 0.25f * soften.Step(noise.Next()) * Synth.Pluck(t, 0.03f, 0.06f);
        }
        Synth.AddChime(buf, 0.02f, 1318.51, 0.55f, 0.12f, BellPartials);
        Synth.AddChime(buf, 0.10f, 1760.00, 0.7f, 0.25f, BellPartials);
        return buf;
    }

    /// <summary>The gate sliding open: a low rumble under a rising three-note arpeggio (C5, E5, G5).</summary>
    static float[] ExitOpen()
    {
        var buf = Synth.Buffer(1.1f);
        var noise = new Synth.Noise(0x6A7E);
        var rumble = new Synth.LowPass(300f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.SampleRate;
            var env = Math.Min(1f, t / 0.1f) * (float)Math.Exp(-t / 0.45);
            phase += 90.0 / Synth.SampleRate;
            buf[i] = env * (0.6f * rumble.Step(noise.Next()) * 3f + 0.25f * Synth.Triangle(phase));
        }
        Synth.AddChime(buf, 0.05f, 523.25, 0.6f, 0.25f, BellPartials);
        Synth.AddChime(buf, 0.17f, 659.25, 0.6f, 0.25f, BellPartials);
        Synth.AddChime(buf, 0.29f, 783.99, 0.8f, 0.5f, BellPartials);
        return buf;
    }

    /// <summary>A short win fanfare: C5 E5 G5 rising, then a held C6 chord with its fifth.</summary>
    static float[] Win()
    {
        var buf = Synth.Buffer(1.8f);
        Synth.AddChime(buf, 0.00f, 523.25, 0.6f, 0.18f, BellPartials);
        Synth.AddChime(buf, 0.12f, 659.25, 0.6f, 0.18f, BellPartials);
        Synth.AddChime(buf, 0.24f, 783.99, 0.6f, 0.18f, BellPartials);
        Synth.AddChime(buf, 0.40f, 1046.50, 0.8f, 0.7f, BellPartials);
        Synth.AddChime(buf, 0.40f, 783.99, 0.45f, 0.7f, BellPartials);
        Synth.AddChime(buf, 0.40f, 523.25, 0.35f, 0.8f, BellPartials);
        return buf;
    }
}
