namespace Poporun.AudioGen;

/// <summary>The beat grid of one looping piece; its length is a whole number of bars, in whole samples.</summary>
internal sealed class LoopGrid(int beatSamples, int beatsPerBar, int bars)
{
    public int BeatsPerBar { get; } = beatsPerBar;

    public int Bars { get; } = bars;

    public int Length { get; } = beatSamples * beatsPerBar * bars;

    public double BeatSeconds { get; } = (double)beatSamples / Instruments.SampleRate;

    public double Time(double beat) => beat * BeatSeconds;

    public StereoBuffer Bus() => new(Length, loops: true);
}

/// <summary>
/// The background pieces. Each is written as a loop: everything is rendered into buffers that wrap, and the
/// echoes run over the loop twice, so the last bar rings on into the first exactly as on any later repeat.
/// </summary>
internal static class Tracks
{
    private static readonly Slot[][] FourFourBars =
    [
        [new(0, 1.5), new(1.5, 0.5), new(2, 2)],
        [new(0, 1), new(1, 1), new(2, 1), new(3, 1)],
        [new(0, 2), new(2, 1), new(3, 1)],
        [new(0, 0.5), new(0.5, 0.5), new(1, 1), new(2, 2)],
        [new(0, 1), new(1.5, 0.5), new(2, 1), new(3, 1)],
        [new(0, 1.5), new(1.5, 1.5), new(3, 1)],
    ];

    private static readonly Slot[][] FourFourEndings =
    [
        [new(0, 3)],
        [new(0, 2), new(2, 2)],
        [new(0, 1), new(1, 3)],
        [new(0, 2.5), new(3, 1)],
    ];

    private static readonly Slot[][] FourFourSparse =
    [
        [new(0, 3), new(3, 1)],
        [new(0, 2), new(2, 2)],
        [new(1, 1), new(2, 2)],
        [new(0, 4)],
    ];

    private static readonly Slot[][] ThreeFourBars =
    [
        [new(0, 2), new(2, 1)],
        [new(0, 1), new(1, 2)],
        [new(0, 1.5), new(1.5, 1.5)],
        [new(0, 1), new(1, 1), new(2, 1)],
        [new(1, 2)],
    ];

    private static readonly Slot[][] ThreeFourEndings =
    [
        [new(0, 3)],
        [],
    ];

    /// <summary>
    /// "Sunny afternoon": F major, music box over a soft marimba, warm pad and plucked bass. The tune takes sixteen bars;
    /// four quieter bars follow in which the music box only murmurs, so the loop rests before the tune comes round again.
    /// </summary>
    public static StereoBuffer SunnyAfternoon()
    {
        var rng = new Rng(0x0F01);
        var grid = new LoopGrid(36750, 4, 20); // 72 beats a minute
        var chords = Harmony.Progression(
            "Fmaj7:4 Am7:4 Bbmaj7:4 Csus4:2 C:2 Fmaj7:4 Dm7:4 Gm7:4 C7:4 " +
            "Bbmaj7:4 Am7:4 Gm7:4 Fmaj7:4 Bbmaj7:4 C:4 Am7:2 Dm7:2 Gm7:2 C7:2 " +
            "Bbmaj7:4 Am7:4 Gm7:4 Csus4:2 C:2");
        var writer = new MelodyWriter(chords, Harmony.ScaleNotes(5, Harmony.Major, 69, 86), 4, rng);

        Slot[][] a = [writer.PickBar(FourFourBars), writer.PickBar(FourFourBars), writer.PickBar(FourFourBars), writer.PickBar(FourFourEndings)];
        Slot[][] answer = [a[0], a[1], writer.PickBar(FourFourBars), writer.PickBar(FourFourEndings)];
        Slot[][] b = [writer.PickBar(FourFourSparse), writer.PickBar(FourFourSparse), writer.PickBar(FourFourSparse), writer.PickBar(FourFourEndings)];
        var first = writer.Phrase(0, a);
        var melody = new List<Note>(first);
        melody.AddRange(writer.Phrase(4, answer, first));
        melody.AddRange(writer.Phrase(8, b));
        melody.AddRange(writer.Phrase(12, [a[0], a[1], a[2], [new(0, 2), new(2, 1), new(3, 1)]], first));
        Slot[][] rest = [writer.PickBar(FourFourSparse), writer.PickBar(FourFourSparse), writer.PickBar(FourFourSparse), [new(0, 4)]];
        melody.AddRange(writer.Phrase(16, rest, first).Select(n => n with { Velocity = n.Velocity * 0.6 }));

        var lead = grid.Bus();
        foreach (var n in melody)
        {
            Instruments.MusicBox(lead, grid.Time(n.Beat) + rng.Range(-0.004, 0.004), n.Midi, n.Velocity, 0.2, rng);
        }

        var arps = grid.Bus();
        int[][] patterns = [[0, 1, 2, 3, 2, 1, 2, 1], [0, 2, 1, 3, 0, 2, 1, 3], [0, 1, 2, 1, 3, 2, 1, 2]];
        int[] sparse = [0, -1, 2, 1, -1, 3, 2, -1];
        Arpeggiate(grid, chords, arps, rng, 55, 74, 0.5, bar => bar is >= 8 and < 12 or >= 16 ? sparse : patterns[bar % 3], 0.30, -0.35, Instruments.Marimba);

        var pad = grid.Bus();
        PadChords(grid, chords, pad, rng, 53, 67, 0.16, 0.4);

        var bass = grid.Bus();
        foreach (var c in chords)
        {
            var root = Harmony.Bass(c, 36);
            Instruments.PluckBass(bass, grid.Time(c.StartBeat), grid.Time(Math.Min(c.Beats, 2) * 0.9), root, 0.5, 0, rng);
            if (c.Beats >= 4)
            {
                var second = rng.Chance(0.5) ? root + 7 : root + 12;
                Instruments.PluckBass(bass, grid.Time(c.StartBeat + 2), grid.Time(1.4), second, 0.38, 0, rng);
            }
        }

        var echo = grid.Bus();
        EffectRunner.Run(lead, echo, new PingPongDelay(grid.BeatSeconds * 0.75, 0.3, 2500, Instruments.SampleRate), 0.35);
        return Master(
            grid,
            [(lead, 0.55, 0.45), (echo, 1, 0.3), (arps, 0.5, 0.3), (pad, 0.4, 0.4), (bass, 0.55, 0.05)],
            new Reverb(0.78, 0.6, 0.9, 0.025, Instruments.SampleRate),
            0.9);
    }

    /// <summary>"Evening pond": A minor in three, a slow flute-like tune over marimba, a dark pad and the odd water drop.</summary>
    public static StereoBuffer EveningPond()
    {
        var rng = new Rng(0x0F02);
        var grid = new LoopGrid(44100, 3, 22); // 60 beats a minute
        var chords = Harmony.Progression(
            "Am9:3 Fmaj7:3 Cmaj7:3 G6:3 Am9:3 Fmaj7:3 Dm9:3 Esus4:3 Fmaj7:3 G6:3 Em7:3 Am7:3 " +
            "Dm9:3 G6:3 Cmaj7:3 Fmaj7:3 Fmaj7:3 Em7:3 Dm9:3 Am7:3 Dm9:3 Esus4:1.5 E:1.5");
        var writer = new MelodyWriter(chords, Harmony.ScaleNotes(9, Harmony.NaturalMinor, 64, 81), 3, rng);

        Slot[][] a = [writer.PickBar(ThreeFourBars), writer.PickBar(ThreeFourBars), writer.PickBar(ThreeFourBars), ThreeFourEndings[0]];
        Slot[][] b = [writer.PickBar(ThreeFourBars), writer.PickBar(ThreeFourBars), writer.PickBar(ThreeFourBars), ThreeFourEndings[1]];
        var first = writer.Phrase(0, a);
        var melody = new List<Note>(first);
        melody.AddRange(writer.Phrase(4, [a[0], a[1], writer.PickBar(ThreeFourBars), ThreeFourEndings[1]], first));
        var second = writer.Phrase(8, b);
        melody.AddRange(second);
        melody.AddRange(writer.Phrase(12, [a[0], a[1], a[2], ThreeFourEndings[0]], first));
        melody.AddRange(writer.Phrase(16, [b[0], b[1], writer.PickBar(ThreeFourBars), ThreeFourEndings[0]], second));
        // The last two bars leave the tune out, so the loop breathes before it starts again.

        var lead = grid.Bus();
        foreach (var n in melody)
        {
            Instruments.SoftLead(lead, grid.Time(n.Beat), grid.Time(n.Beats) * 0.92, n.Midi, n.Velocity * 0.8, 0.1, rng);
        }

        var arps = grid.Bus();
        int[][] patterns = [[0, 1, 2, 3, 2, 1], [0, 2, 3, 1, 2, 3], [0, 1, 3, 2, 4, 2]];
        Arpeggiate(grid, chords, arps, rng, 52, 72, 0.5, bar => patterns[bar / 2 % 3], 0.32, -0.3, Instruments.Marimba);

        var pad = grid.Bus();
        PadChords(grid, chords, pad, rng, 52, 67, 0.2, 0.2);

        var bass = grid.Bus();
        foreach (var c in chords)
        {
            Instruments.PluckBass(bass, grid.Time(c.StartBeat), grid.Time(c.Beats) * 0.9, Harmony.Bass(c, 33), 0.55, 0, rng);
        }

        var drops = grid.Bus();
        for (var i = 0; i < 8; i++)
        {
            var at = grid.Time(grid.Bars * grid.BeatsPerBar * (i + rng.Range(0.1, 0.9)) / 8);
            Instruments.WaterDrop(drops, at, rng.Range(650, 1200), rng.Range(0.07, 0.12), rng.Range(-0.7, 0.7));
        }

        return Master(
            grid,
            [(lead, 0.45, 0.45), (arps, 0.5, 0.35), (pad, 0.45, 0.45), (bass, 0.6, 0.05), (drops, 0.6, 0.7)],
            new Reverb(0.86, 0.55, 1.0, 0.03, Instruments.SampleRate),
            1.0);
    }

    private delegate void Struck(StereoBuffer bus, double start, double midi, double velocity, double pan, Rng rng);

    /// <summary>
    /// Plays each chord as a broken chord: the pattern for a bar lists voicing indices (beyond the voicing they climb
    /// an octave; -1 rests). Off-beat notes are now and then left out so the figure does not tick like a clock.
    /// </summary>
    private static void Arpeggiate(
        LoopGrid grid,
        IReadOnlyList<Chord> chords,
        StereoBuffer bus,
        Rng rng,
        int low,
        int high,
        double step,
        Func<int, int[]> patternForBar,
        double velocity,
        double pan,
        Struck play)
    {
        var centre = (low + high) / 2.0;
        var total = grid.Bars * grid.BeatsPerBar;
        for (var i = 0; i * step < total; i++)
        {
            var beat = i * step;
            var bar = (int)(beat / grid.BeatsPerBar);
            var pattern = patternForBar(bar);
            var index = pattern[(int)Math.Round((beat - (bar * grid.BeatsPerBar)) / step) % pattern.Length];
            if (index < 0 || (beat % 1 != 0 && rng.Chance(0.12)))
            {
                continue;
            }

            var voicing = Harmony.Voice(Harmony.At(chords, beat), low, high - 12, centre - 6);
            var midi = voicing[index % voicing.Length] + (12 * (index / voicing.Length));
            var accent = beat % grid.BeatsPerBar == 0 ? 1.2 : beat % 1 == 0 ? 1.0 : 0.85;
            play(bus, grid.Time(beat) + rng.Range(-0.005, 0.005), midi, velocity * accent * rng.Range(0.9, 1.1), pan, rng);
        }
    }

    private static void PadChords(LoopGrid grid, IReadOnlyList<Chord> chords, StereoBuffer bus, Rng rng, int low, int high, double velocity, double brightness)
    {
        var centre = (low + high) / 2.0;
        foreach (var c in chords)
        {
            var voicing = Harmony.Voice(c, low, high, centre);
            centre = voicing.Average();
            foreach (var midi in voicing)
            {
                Instruments.Pad(bus, grid.Time(c.StartBeat), grid.Time(c.Beats), midi, velocity, brightness, rng);
            }
        }
    }

    /// <summary>
    /// Sums the buses, adds the shared reverb from each bus's send, rounds off the top end and scales the loop so its
    /// loudest moment peaks at about -4.4 dBFS, leaving room for the encoder.
    /// </summary>
    private static StereoBuffer Master(LoopGrid grid, (StereoBuffer Bus, double Gain, double Send)[] buses, Reverb reverb, double reverbGain)
    {
        var mix = grid.Bus();
        var send = grid.Bus();
        foreach (var (bus, gain, sendLevel) in buses)
        {
            mix.MixFrom(bus, gain);
            send.MixFrom(bus, sendLevel);
        }

        EffectRunner.Run(send, mix, reverb, reverbGain);
        EffectRunner.Apply(mix, new SoftHighCut(9000, Instruments.SampleRate));
        mix.Scale(0.6 / mix.Peak());
        return mix;
    }
}
