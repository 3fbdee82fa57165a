namespace Poporun.AudioGen;

/// <summary>A chord held from <see cref="StartBeat"/> for <see cref="Beats"/> beats.</summary>
internal sealed record Chord(string Name, int Root, int[] Intervals, double StartBeat, double Beats)
{
    public double EndBeat => StartBeat + Beats;

    public bool HasPitchClass(int midi) => Intervals.Any(i => Mod12(Root + i) == Mod12(midi));

    public static int Mod12(int x) => ((x % 12) + 12) % 12;
}

internal static class Harmony
{
    private static readonly Dictionary<string, int> NoteNames = new()
    {
        ["C"] = 0, ["C#"] = 1, ["Db"] = 1, ["D"] = 2, ["D#"] = 3, ["Eb"] = 3, ["E"] = 4, ["F"] = 5,
        ["F#"] = 6, ["Gb"] = 6, ["G"] = 7, ["G#"] = 8, ["Ab"] = 8, ["A"] = 9, ["A#"] = 10, ["Bb"] = 10, ["B"] = 11,
    };

    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
        ["add9"] = [0, 4, 7, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
    };

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] NaturalMinor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Reads a progression written as "Fmaj7:4 Am7:4 C:2 ...", a chord name and its length in beats.</summary>
    public static List<Chord> Progression(string text)
    {
        var chords = new List<Chord>();
        var beat = 0.0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var name = parts[0];
            var beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var rootLength = name.Length > 1 && (name[1] == 'b' || name[1] == '#') ? 2 : 1;
            var root = NoteNames[name[..rootLength]];
            var quality = Qualities[name[rootLength..]];
            chords.Add(new Chord(name, root, quality, beat, beats));
            beat += beats;
        }

        return chords;
    }

    public static Chord At(IReadOnlyList<Chord> chords, double beat)
    {
        foreach (var c in chords)
        {
            if (beat >= c.StartBeat - 1e-9 && beat < c.EndBeat - 1e-9)
            {
                return c;
            }
        }

        return chords[^1];
    }

    /// <summary>
    /// Places the chord's tones inside [low, high], each as near as it can be to the previous voicing's centre, so the
    /// pad and the arpeggios move by small steps from chord to chord.
    /// </summary>
    public static int[] Voice(Chord chord, int low, int high, double centre)
    {
        var notes = new SortedSet<int>();
        foreach (var interval in chord.Intervals)
        {
            var pc = Chord.Mod12(chord.Root + interval);
            var best = -1;
            for (var m = low; m <= high; m++)
            {
                if (Chord.Mod12(m) == pc && (best < 0 || Math.Abs(m - centre) < Math.Abs(best - centre)))
                {
                    best = m;
                }
            }

            if (best >= 0)
            {
                notes.Add(best);
            }
        }

        return [.. notes];
    }

    /// <summary>The chord root as a bass note inside [low, low + 11].</summary>
    public static int Bass(Chord chord, int low) => low + Chord.Mod12(chord.Root - low);

    /// <summary>All notes of a key's scale inside [low, high].</summary>
    public static List<int> ScaleNotes(int keyRoot, int[] scale, int low, int high)
    {
        var notes = new List<int>();
        for (var m = low; m <= high; m++)
        {
            if (scale.Contains(Chord.Mod12(m - keyRoot)))
            {
                notes.Add(m);
            }
        }

        return notes;
    }
}
