namespace Poporun.AudioGen;

/// <summary>A note on the beat grid: start and length in beats.</summary>
internal readonly record struct Note(double Beat, double Beats, int Midi, double Velocity);

/// <summary>A note's place inside a bar: onset and length in beats.</summary>
internal readonly record struct Slot(double Onset, double Length);

/// <summary>
/// Writes melodies over a chord progression: strong beats and long notes take chord tones, the rest move mostly by
/// step through the scale, and notes a semitone off a chord tone are avoided so nothing rubs against the harmony.
/// A phrase can be written after a model phrase, keeping its notes wherever they still fit, which gives the
/// statement-and-answer shape that keeps a short loop from sounding random.
/// </summary>
internal sealed class MelodyWriter(IReadOnlyList<Chord> chords, IReadOnlyList<int> scaleNotes, int beatsPerBar, Rng rng)
{
    private readonly double _centre = (scaleNotes[0] + scaleNotes[^1]) / 2.0;
    private int _previous = -1;
    private int _lastMove;

    public Slot[] PickBar(IReadOnlyList<Slot[]> patterns) => rng.Pick(patterns);

    public List<Note> Phrase(int firstBar, IReadOnlyList<Slot[]> rhythm, IReadOnlyList<Note>? model = null)
    {
        var notes = new List<Note>();
        var index = 0;
        for (var b = 0; b < rhythm.Count; b++)
        {
            foreach (var slot in rhythm[b])
            {
                var beat = ((firstBar + b) * beatsPerBar) + slot.Onset;
                var chord = Harmony.At(chords, beat);
                var strong = slot.Onset % 2 == 0 || slot.Length >= 1.5;
                var copied = model is not null && index < model.Count ? model[index].Midi : -1;
                var midi = copied >= 0 && Fits(copied, chord, strong) ? copied : Choose(chord, strong);
                _lastMove = _previous < 0 ? 0 : midi - _previous;
                _previous = midi;
                var accent = slot.Onset == 0 ? 0.1 : 0;
                var velocity = Math.Clamp(0.72 + accent - (slot.Length >= 2 ? 0.05 : 0) + rng.Range(-0.06, 0.06), 0.4, 1);
                notes.Add(new Note(beat, slot.Length, midi, velocity));
                index++;
            }
        }

        return notes;
    }

    private static bool Avoided(int midi, Chord chord) =>
        !chord.HasPitchClass(midi) && (chord.HasPitchClass(midi + 1) || chord.HasPitchClass(midi - 1));

    private static bool Fits(int midi, Chord chord, bool strong) =>
        strong ? chord.HasPitchClass(midi) : !Avoided(midi, chord);

    private int Choose(Chord chord, bool strong)
    {
        var candidates = scaleNotes.Where(m => Fits(m, chord, strong)).ToList();
        if (candidates.Count == 0)
        {
            candidates = [.. scaleNotes.Where(chord.HasPitchClass)];
        }

        if (_previous < 0)
        {
            return candidates.OrderBy(m => Math.Abs(m - _centre)).First();
        }

        var weights = candidates.Select(m =>
        {
            var move = m - _previous;
            var d = Math.Abs(move);
            var w = d switch
            {
                0 => 0.5,
                <= 2 => 3.0,
                <= 4 => 2.0,
                <= 7 => 0.7,
                _ => 0.12,
            };
            // Drift back towards the middle of the range, and answer a leap with a step the other way.
            var pull = (m - _centre) / 6.0;
            w *= Math.Exp(-0.5 * pull * pull);
            if (Math.Abs(_lastMove) > 4 && Math.Sign(move) == -Math.Sign(_lastMove) && d <= 2)
            {
                w *= 2.5;
            }

            return w;
        }).ToList();
        return candidates[rng.Weighted(weights)];
    }
}
