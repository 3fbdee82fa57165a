namespace Poporun.AudioGen;

/// <summary>
/// A block of stereo samples. A looping buffer wraps: whatever is written past its end lands at its start, so a note
/// or an echo that rings over the loop point carries on into the next pass exactly as it would in an endless piece.
/// </summary>
internal sealed class StereoBuffer(int length, bool loops)
{
    public float[] Left { get; } = new float[length];

    public float[] Right { get; } = new float[length];

    public bool Loops { get; } = loops;

    public int Length => Left.Length;

    public void Add(long index, double left, double right)
    {
        if (Loops)
        {
            index %= Length;
            if (index < 0)
            {
                index += Length;
            }
        }
        else if (index < 0 || index >= Length)
        {
            return;
        }

        Left[index] += (float)left;
        Right[index] += (float)right;
    }

    public void MixFrom(StereoBuffer other, double gain)
    {
        for (var i = 0; i < Length; i++)
        {
            Left[i] += (float)(other.Left[i] * gain);
            Right[i] += (float)(other.Right[i] * gain);
        }
    }

    public double Peak()
    {
        var peak = 0.0;
        for (var i = 0; i < Length; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }

        return peak;
    }

    public void Scale(double gain)
    {
        for (var i = 0; i < Length; i++)
        {
            Left[i] = (float)(Left[i] * gain);
            Right[i] = (float)(Right[i] * gain);
        }
    }

    /// <summary>Equal-power pan gains; pan runs from -1 (left) to 1 (right).</summary>
    public static (double Left, double Right) PanGains(double pan)
    {
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(angle), Math.Sin(angle));
    }
}
