namespace Poporun.AudioGen;

/// <summary>One sine component of a tone: its frequency as a multiple of the note's, its level and its decay time.</summary>
internal readonly record struct Partial(double Ratio, double Amplitude, double DecaySeconds);

/// <summary>
/// The instruments, built from sine partials with their own decays. Every partial above <see cref="MaxPartialHz"/> is
/// dropped, which keeps the sound free of hard top end without needing steep filters.
/// </summary>
internal static class Instruments
{
    public const int SampleRate = 44100;
    public const double MaxPartialHz = 6000;

    public static double Frequency(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>A music-box tine: a pure fundamental with a faint bright ping that dies almost at once.</summary>
    public static void MusicBox(StereoBuffer bus, double start, double midi, double velocity, double pan, Rng rng)
    {
        var f = Frequency(midi);
        // Higher tines ring shorter, as small combs do.
        var decay = Math.Clamp(2.4 * Math.Pow(523.25 / f, 0.6), 0.8, 3.5);
        Partial[] partials =
        [
            new(1, 1, decay),
            new(2, 0.16, decay * 0.35),
            new(3, 0.05, decay * 0.15),
            new(5.93, 0.035, 0.04),
        ];
        Tone(bus, start, decay * 3, f, velocity, pan, partials, 0.003, 0.3, decay * 3, rng);
    }

    /// <summary>A soft marimba bar: the fundamental plus the tuned fourth-times overtone, struck with a soft mallet.</summary>
    public static void Marimba(StereoBuffer bus, double start, double midi, double velocity, double pan, Rng rng)
    {
        var f = Frequency(midi);
        var decay = Math.Clamp(0.9 * Math.Pow(261.6 / f, 0.5), 0.25, 1.4);
        Partial[] partials =
        [
            new(1, 1, decay),
            new(3.98, 0.10, decay * 0.12),
            new(9.1, 0.015, decay * 0.05),
        ];
        Tone(bus, start, decay * 4, f, velocity, pan, partials, 0.004, 0.2, decay * 4, rng);
    }

    /// <summary>A plucked bass: round, its upper harmonics dying faster than the body.</summary>
    public static void PluckBass(StereoBuffer bus, double start, double seconds, double midi, double velocity, double pan, Rng rng)
    {
        var f = Frequency(midi);
        var partials = new Partial[6];
        for (var k = 1; k <= partials.Length; k++)
        {
            partials[k - 1] = new Partial(k, 1 / Math.Pow(k, 1.4), 1.6 / (1 + (1.1 * (k - 1))));
        }

        Tone(bus, start, seconds, f, velocity, pan, partials, 0.006, 0.12, seconds + 1, rng);
    }

    /// <summary>
    /// A warm pad: three slightly detuned copies of a softened saw spread across the stereo field, swelling in slowly
    /// and fading out slowly, so chord changes blend rather than cut.
    /// </summary>
    public static void Pad(StereoBuffer bus, double start, double seconds, double midi, double velocity, double brightness, Rng rng)
    {
        var f = Frequency(midi);
        var partials = new Partial[10];
        for (var k = 1; k <= partials.Length; k++)
        {
            partials[k - 1] = new Partial(k, 1 / Math.Pow(k, 2.2 - brightness), 60);
        }

        double[] detuneCents = [-6, 0, 6];
        double[] pans = [-0.7, 0, 0.7];
        for (var c = 0; c < detuneCents.Length; c++)
        {
            var detuned = f * Math.Pow(2, detuneCents[c] / 1200);
            Tone(bus, start, seconds, detuned, velocity / 3, pans[c], partials, 1.4, 1.6, seconds + 12, rng);
        }
    }

    /// <summary>A soft flute-like lead, close to a sine, with a gentle vibrato that comes in as the note is held.</summary>
    public static void SoftLead(StereoBuffer bus, double start, double seconds, double midi, double velocity, double pan, Rng rng)
    {
        var f = Frequency(midi);
        var (gl, gr) = StereoBuffer.PanGains(pan);
        var first = (long)Math.Round(start * SampleRate);
        const double attack = 0.09;
        const double release = 0.35;
        var total = (int)((seconds + (release * 7)) * SampleRate);
        var phase = rng.Range(0, 2 * Math.PI);
        var vibratoPhase = rng.Range(0, 2 * Math.PI);
        for (var i = 0; i < total; i++)
        {
            var t = (double)i / SampleRate;
            var vibratoDepth = 0.0035 * Math.Clamp((t - 0.3) / 0.6, 0, 1);
            var freq = f * (1 + (vibratoDepth * Math.Sin(vibratoPhase + (2 * Math.PI * 4.8 * t))));
            phase += 2 * Math.PI * freq / SampleRate;
            var env = Envelope(t, seconds, attack, release);
            var s = Math.Sin(phase) + (0.10 * Math.Sin(2 * phase)) + (0.035 * Math.Sin(3 * phase));
            var v = s * env * velocity;
            bus.Add(first + i, v * gl, v * gr);
        }
    }

    /// <summary>A small water drop: a pure tone that slides quickly upwards, as a bubble closing over does.</summary>
    public static void WaterDrop(StereoBuffer bus, double start, double baseHz, double velocity, double pan)
    {
        var (gl, gr) = StereoBuffer.PanGains(pan);
        var first = (long)Math.Round(start * SampleRate);
        var total = (int)(0.2 * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < total; i++)
        {
            var t = (double)i / SampleRate;
            var freq = baseHz * (1 + (1.6 * (1 - Math.Exp(-t / 0.02))));
            phase += 2 * Math.PI * freq / SampleRate;
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.025);
            var v = Math.Sin(phase) * env * velocity;
            bus.Add(first + i, v * gl, v * gr);
        }
    }

    /// <summary>Attack as a raised-cosine swell, then an exponential release once the note is let go.</summary>
    public static double Envelope(double t, double holdSeconds, double attackSeconds, double releaseSeconds)
    {
        var a = t < attackSeconds ? 0.5 - (0.5 * Math.Cos(Math.PI * t / attackSeconds)) : 1;
        var r = t > holdSeconds ? Math.Exp(-(t - holdSeconds) / releaseSeconds) : 1;
        return a * r;
    }

    /// <summary>
    /// Renders a sum of decaying partials into a bus. Each partial is a rotating phasor, which is exact and far
    /// cheaper than a sine per sample; rendering stops once the tone has fallen below hearing in the mix.
    /// </summary>
    public static void Tone(
        StereoBuffer bus,
        double start,
        double holdSeconds,
        double frequency,
        double velocity,
        double pan,
        ReadOnlySpan<Partial> partials,
        double attackSeconds,
        double releaseSeconds,
        double maxSeconds,
        Rng rng)
    {
        var count = 0;
        Span<double> re = stackalloc double[partials.Length];
        Span<double> im = stackalloc double[partials.Length];
        Span<double> rotRe = stackalloc double[partials.Length];
        Span<double> rotIm = stackalloc double[partials.Length];
        Span<double> amp = stackalloc double[partials.Length];
        Span<double> fall = stackalloc double[partials.Length];
        foreach (var p in partials)
        {
            var hz = frequency * p.Ratio;
            if (hz >= MaxPartialHz)
            {
                continue;
            }

            var w = 2 * Math.PI * hz / SampleRate;
            var phase = p.Ratio == 1 ? 0 : rng.Range(0, 2 * Math.PI);
            re[count] = Math.Cos(phase);
            im[count] = Math.Sin(phase);
            rotRe[count] = Math.Cos(w);
            rotIm[count] = Math.Sin(w);
            amp[count] = p.Amplitude;
            fall[count] = Math.Exp(-1.0 / (p.DecaySeconds * SampleRate));
            count++;
        }

        var (gl, gr) = StereoBuffer.PanGains(pan);
        var first = (long)Math.Round(start * SampleRate);
        var total = (long)(maxSeconds * SampleRate);
        var holdSamples = holdSeconds * SampleRate;
        for (long i = 0; i < total; i++)
        {
            var t = (double)i / SampleRate;
            var s = 0.0;
            var level = 0.0;
            for (var k = 0; k < count; k++)
            {
                s += amp[k] * im[k];
                level += amp[k];
                var nr = (re[k] * rotRe[k]) - (im[k] * rotIm[k]);
                im[k] = (re[k] * rotIm[k]) + (im[k] * rotRe[k]);
                re[k] = nr;
                amp[k] *= fall[k];
            }

            var env = Envelope(t, holdSeconds, attackSeconds, releaseSeconds);
            if (i > holdSamples && level * env * velocity < 3e-5)
            {
                break;
            }

            var v = s * env * velocity;
            bus.Add(first + i, v * gl, v * gr);
        }
    }
}
