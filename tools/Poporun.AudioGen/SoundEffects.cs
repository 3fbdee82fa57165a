namespace Poporun.AudioGen;

/// <summary>
/// The short effects. The game plays "eat" and "swallowing" at 1.5 times speed, so they are voiced a little low and
/// slow here and come out small and quick in play.
/// </summary>
internal static class SoundEffects
{
    private const int Rate = Instruments.SampleRate;

    /// <summary>"eat": two little bites, each a soft crunch under a short falling "nom".</summary>
    public static StereoBuffer Eat()
    {
        var rng = new Rng(0x0E01);
        var buffer = new StereoBuffer((int)(0.5 * Rate), loops: false);
        Crunch(buffer, 0.0, 0.22, rng);
        Nom(buffer, 0.004, 470, 330, 0.13, 1.0);
        Crunch(buffer, 0.19, 0.15, rng);
        Nom(buffer, 0.194, 540, 390, 0.10, 0.7);
        return Finish(buffer, 0.08);
    }

    /// <summary>"swallowing": a soft gulp, a low rising bubble of a sound, and a smaller one after it.</summary>
    public static StereoBuffer Swallowing()
    {
        var buffer = new StereoBuffer((int)(0.62 * Rate), loops: false);
        Gulp(buffer, 0.0, 130, 290, 1.0);
        Gulp(buffer, 0.24, 115, 230, 0.55);
        var tone = new SoftHighCut(1800, Rate);
        EffectRunner.Apply(buffer, tone);
        return Finish(buffer, 0.1);
    }

    /// <summary>"shine3": clear water — a rising run of glassy chimes, loose sparkles and a soft glow, in a bright room.</summary>
    public static StereoBuffer Shine()
    {
        var rng = new Rng(0x0E03);
        var dry = new StereoBuffer((int)(2.3 * Rate), loops: false);
        int[] run = [84, 86, 88, 91, 93, 96, 98, 100];
        for (var i = 0; i < run.Length; i++)
        {
            Chime(dry, 0.02 + (i * 0.065), run[i], 0.55 - (i * 0.03), i % 2 == 0 ? -0.4 : 0.4, 0.55, rng);
        }

        int[] sparkle = [88, 91, 93, 96, 98, 100, 103];
        for (var i = 0; i < 20; i++)
        {
            var at = 0.15 + (1.2 * Math.Pow(rng.Next(), 1.3));
            Chime(dry, at, rng.Pick(sparkle), rng.Range(0.08, 0.2) * (1 - (at / 1.6)), rng.Range(-0.8, 0.8), 0.25, rng);
        }

        foreach (var midi in new[] { 72, 76, 79, 86 })
        {
            Instruments.Pad(dry, 0.0, 0.55, midi, 0.08, 0.1, rng);
        }

        var wet = new StereoBuffer(dry.Length, loops: false);
        wet.MixFrom(dry, 1);
        EffectRunner.Run(dry, wet, new Reverb(0.75, 0.4, 1.0, 0.015, Rate), 0.7);
        EffectRunner.Apply(wet, new SoftHighCut(9000, Rate));
        return Finish(wet, 0.6);
    }

    private static void Chime(StereoBuffer bus, double start, int midi, double velocity, double pan, double decay, Rng rng)
    {
        Partial[] partials = [new(1, 1, decay), new(2.01, 0.12, decay * 0.3), new(3.03, 0.04, decay * 0.15)];
        Instruments.Tone(bus, start, decay * 4, Instruments.Frequency(midi), velocity, pan, partials, 0.002, 0.2, decay * 4, rng);
    }

    /// <summary>A short voiced "nom": a few soft harmonics under a falling pitch, closed off quickly like a mouth.</summary>
    private static void Nom(StereoBuffer bus, double start, double fromHz, double toHz, double seconds, double velocity)
    {
        var first = (int)(start * Rate);
        var total = (int)((seconds + 0.08) * Rate);
        var phase = 0.0;
        var mouth = new OnePole(1600, Rate);
        double[] harmonics = [1, 0.5, 0.22, 0.08];
        for (var i = 0; i < total; i++)
        {
            var t = (double)i / Rate;
            var f = fromHz * Math.Pow(toHz / fromHz, Math.Min(1, t / seconds));
            phase += 2 * Math.PI * f / Rate;
            var s = 0.0;
            for (var k = 0; k < harmonics.Length; k++)
            {
                s += harmonics[k] * Math.Sin((k + 1) * phase);
            }

            var env = Instruments.Envelope(t, seconds * 0.45, 0.008, seconds * 0.25);
            var v = mouth.Process(s) * env * velocity * 0.5;
            bus.Add(first + i, v, v);
        }
    }

    /// <summary>A tiny crunch: a few milliseconds of band-limited noise.</summary>
    private static void Crunch(StereoBuffer bus, double start, double velocity, Rng rng)
    {
        var first = (int)(start * Rate);
        var total = (int)(0.05 * Rate);
        var top = new OnePole(3200, Rate);
        var bottom = new OnePole(700, Rate);
        for (var i = 0; i < total; i++)
        {
            var t = (double)i / Rate;
            var noise = rng.Range(-1, 1);
            var high = top.Process(noise);
            var band = high - bottom.Process(high);
            var env = Math.Min(1, t / 0.0015) * Math.Exp(-t / 0.008);
            var v = band * env * velocity * 2;
            bus.Add(first + i, v, v);
        }
    }

    /// <summary>A gulp: a rounded low tone whose pitch rises as it closes, with a soft thump under its start.</summary>
    private static void Gulp(StereoBuffer bus, double start, double fromHz, double toHz, double velocity)
    {
        var first = (int)(start * Rate);
        var total = (int)(0.3 * Rate);
        var phase = 0.0;
        var thumpPhase = 0.0;
        for (var i = 0; i < total; i++)
        {
            var t = (double)i / Rate;
            var f = fromHz + ((toHz - fromHz) * (1 - Math.Exp(-t / 0.035)));
            phase += 2 * Math.PI * f / Rate;
            thumpPhase += 2 * Math.PI * 75 / Rate;
            var body = Math.Sin(phase) + (0.3 * Math.Sin(2 * phase)) + (0.08 * Math.Sin(3 * phase));
            var env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.055);
            var thump = Math.Sin(thumpPhase) * Math.Min(1, t / 0.004) * Math.Exp(-t / 0.03);
            var v = ((body * env) + (0.6 * thump)) * velocity * 0.5;
            bus.Add(first + i, v, v);
        }
    }

    /// <summary>
    /// Eases the first two milliseconds in (a sharp first sample clicks, and the encoder smears it), fades the last
    /// stretch out with a half cosine and scales the effect to peak at -3 dBFS.
    /// </summary>
    private static StereoBuffer Finish(StereoBuffer buffer, double fadeSeconds)
    {
        var lead = (int)(0.002 * Rate);
        for (var i = 0; i < lead; i++)
        {
            var g = 0.5 - (0.5 * Math.Cos(Math.PI * i / lead));
            buffer.Left[i] = (float)(buffer.Left[i] * g);
            buffer.Right[i] = (float)(buffer.Right[i] * g);
        }

        var fade = (int)(fadeSeconds * Rate);
        for (var i = 0; i < fade; i++)
        {
            var g = 0.5 + (0.5 * Math.Cos(Math.PI * (i + 1) / fade));
            var at = buffer.Length - fade + i;
            buffer.Left[at] = (float)(buffer.Left[at] * g);
            buffer.Right[at] = (float)(buffer.Right[at] * g);
        }

        buffer.Scale(0.708 / buffer.Peak());
        return buffer;
    }
}
