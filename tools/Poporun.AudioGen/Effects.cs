namespace Poporun.AudioGen;

/// <summary>A stateful stereo processor fed one sample pair at a time.</summary>
internal interface IStereoEffect
{
    (double Left, double Right) Process(double left, double right);
}

internal static class EffectRunner
{
    /// <summary>
    /// Runs an effect over a buffer and adds its output to <paramref name="output"/>. On a looping buffer the effect
    /// first runs once over the whole loop to warm up, so the echoes at the start are the ones the end leaves behind:
    /// the result is what the effect would give in the middle of an endless repeat, and the seam stays continuous.
    /// </summary>
    public static void Run(StereoBuffer input, StereoBuffer output, IStereoEffect effect, double gain = 1)
    {
        if (input.Loops)
        {
            for (var i = 0; i < input.Length; i++)
            {
                effect.Process(input.Left[i], input.Right[i]);
            }
        }

        for (var i = 0; i < input.Length; i++)
        {
            var (l, r) = effect.Process(input.Left[i], input.Right[i]);
            output.Add(i, l * gain, r * gain);
        }
    }

    /// <summary>Replaces the buffer's contents with the effect's output, in place.</summary>
    public static void Apply(StereoBuffer buffer, IStereoEffect effect)
    {
        var result = new StereoBuffer(buffer.Length, buffer.Loops);
        Run(buffer, result, effect);
        Array.Copy(result.Left, buffer.Left, buffer.Length);
        Array.Copy(result.Right, buffer.Right, buffer.Length);
    }
}

/// <summary>A one-pole low-pass filter: gentle 6 dB/octave roll-off, used to keep highs soft.</summary>
internal struct OnePole(double cutoffHz, int sampleRate)
{
    private readonly double _a = Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
    private double _z;

    public double Process(double x)
    {
        _z = ((1 - _a) * x) + (_a * _z);
        return _z;
    }
}

/// <summary>Two one-pole stages per channel: a soft 12 dB/octave top cut for the whole mix.</summary>
internal sealed class SoftHighCut(double cutoffHz, int sampleRate) : IStereoEffect
{
    private OnePole _l1 = new(cutoffHz, sampleRate);
    private OnePole _l2 = new(cutoffHz, sampleRate);
    private OnePole _r1 = new(cutoffHz, sampleRate);
    private OnePole _r2 = new(cutoffHz, sampleRate);

    public (double Left, double Right) Process(double left, double right) =>
        (_l2.Process(_l1.Process(left)), _r2.Process(_r1.Process(right)));
}

/// <summary>A ping-pong echo whose repeats get darker each time round, so they sit behind the dry sound.</summary>
internal sealed class PingPongDelay : IStereoEffect
{
    private readonly double[] _left;
    private readonly double[] _right;
    private readonly double _feedback;
    private OnePole _toneL;
    private OnePole _toneR;
    private int _index;

    public PingPongDelay(double delaySeconds, double feedback, double toneHz, int sampleRate)
    {
        var length = Math.Max(1, (int)Math.Round(delaySeconds * sampleRate));
        _left = new double[length];
        _right = new double[length];
        _feedback = feedback;
        _toneL = new OnePole(toneHz, sampleRate);
        _toneR = new OnePole(toneHz, sampleRate);
    }

    public (double Left, double Right) Process(double left, double right)
    {
        var outL = _left[_index];
        var outR = _right[_index];
        // Each side feeds the other, so the repeats bounce across the stereo field.
        _left[_index] = _toneL.Process(((left + right) * 0.5) + (outR * _feedback));
        _right[_index] = _toneR.Process(outL * _feedback);
        _index = (_index + 1) % _left.Length;
        return (outL, outR);
    }
}

/// <summary>
/// A small plate-like reverb after the well-known Schroeder/Moorer design: eight damped comb filters in parallel and
/// four all-passes in series per side, the right side slightly longer for width, with a pre-delay and a darkened input.
/// </summary>
internal sealed class Reverb : IStereoEffect
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Comb[] _combsL;
    private readonly Comb[] _combsR;
    private readonly AllPass[] _allPassL;
    private readonly AllPass[] _allPassR;
    private readonly double[] _preDelay;
    private readonly double _wet1;
    private readonly double _wet2;
    private OnePole _inputTone;
    private int _preIndex;

    public Reverb(double roomSize, double damping, double width, double preDelaySeconds, int sampleRate)
    {
        var scale = sampleRate / 44100.0;
        var feedback = 0.7 + (0.28 * roomSize);
        var damp = damping * 0.4;
        _combsL = [.. CombTunings.Select(t => new Comb((int)(t * scale), feedback, damp))];
        _combsR = [.. CombTunings.Select(t => new Comb((int)((t + StereoSpread) * scale), feedback, damp))];
        _allPassL = [.. AllPassTunings.Select(t => new AllPass((int)(t * scale)))];
        _allPassR = [.. AllPassTunings.Select(t => new AllPass((int)((t + StereoSpread) * scale)))];
        _preDelay = new double[Math.Max(1, (int)(preDelaySeconds * sampleRate))];
        _wet1 = (width / 2) + 0.5;
        _wet2 = (1 - width) / 2;
        _inputTone = new OnePole(4500, sampleRate);
    }

    public (double Left, double Right) Process(double left, double right)
    {
        var delayed = _preDelay[_preIndex];
        _preDelay[_preIndex] = _inputTone.Process((left + right) * 0.015);
        _preIndex = (_preIndex + 1) % _preDelay.Length;

        double outL = 0, outR = 0;
        for (var i = 0; i < _combsL.Length; i++)
        {
            outL += _combsL[i].Process(delayed);
            outR += _combsR[i].Process(delayed);
        }

        for (var i = 0; i < _allPassL.Length; i++)
        {
            outL = _allPassL[i].Process(outL);
            outR = _allPassR[i].Process(outR);
        }

        return ((outL * _wet1) + (outR * _wet2), (outR * _wet1) + (outL * _wet2));
    }

    private sealed class Comb(int length, double feedback, double damp)
    {
        private readonly double[] _buffer = new double[length];
        private double _store;
        private int _index;

        public double Process(double input)
        {
            var output = _buffer[_index];
            _store = (output * (1 - damp)) + (_store * damp);
            _buffer[_index] = input + (_store * feedback);
            _index = (_index + 1) % _buffer.Length;
            return output;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly double[] _buffer = new double[length];
        private int _index;

        public double Process(double input)
        {
            var delayed = _buffer[_index];
            _buffer[_index] = input + (delayed * 0.5);
            _index = (_index + 1) % _buffer.Length;
            return delayed - input;
        }
    }
}
