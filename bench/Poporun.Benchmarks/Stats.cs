using System.Globalization;

namespace Poporun.Benchmarks;

/// <summary>Repeated measurements of one figure: the median is reported, with the spread beside it.</summary>
public sealed class Samples
{
    private readonly List<double> _values = [];

    public Samples(IEnumerable<double>? values = null)
    {
        if (values is not null) _values.AddRange(values);
    }

    public void Add(double value) => _values.Add(value);

    public int Count => _values.Count;

    /// <summary>The values in the order they were taken.</summary>
    public IReadOnlyList<double> Values => _values;

    public double Median => Quantile(0.5);

    public double Mean => _values.Count == 0 ? double.NaN : _values.Average();

    public double Min => _values.Count == 0 ? double.NaN : _values.Min();

    public double Max => _values.Count == 0 ? double.NaN : _values.Max();

    /// <summary>Linear interpolation between the two nearest order statistics.</summary>
    public double Quantile(double q)
    {
        if (_values.Count == 0) return double.NaN;
        var sorted = _values.Order().ToArray();
        var pos = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(pos);
        var hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>"median (min..max, n=K)" in the given unit.</summary>
    public string Describe(string unit, string format = "0.00") =>
        Count == 1
            ? $"{Fmt(Median, format)} {unit}"
            : $"{Fmt(Median, format)} {unit} (min {Fmt(Min, format)}, p25 {Fmt(Quantile(0.25), format)}, p75 {Fmt(Quantile(0.75), format)}, max {Fmt(Max, format)}, n={Count})";

    public static string Fmt(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>Prints one figure against its baseline, measured in the same run, and the target it is held to.</summary>
public static class Report
{
    public static void Header(string title)
    {
        Console.WriteLine();
        Console.WriteLine("== " + title);
    }

    public static void Line(string text) => Console.WriteLine("   " + text);

    /// <summary>Prints the measured figure, the baseline and their ratio; the target is a note, not a verdict on the run.</summary>
    public static void Ratio(string name, Samples measured, Samples baseline, string unit, string? target = null, double? targetRatio = null, string format = "0.00")
    {
        var ratio = measured.Median / baseline.Median;
        Line($"{name}: {measured.Describe(unit, format)}");
        Line($"  baseline: {baseline.Describe(unit, format)}");
        var met = targetRatio is { } t ? (ratio <= t ? "  [within target]" : "  [OVER target]") : "";
        Line($"  ratio: {Samples.Fmt(ratio)}x{(target is null ? "" : "  target " + target)}{met}");
    }

    public static void Figure(string name, Samples measured, string unit, string? target = null, bool? met = null, string format = "0.00")
    {
        Line($"{name}: {measured.Describe(unit, format)}");
        if (target is not null) Line($"  target {target}{(met is { } m ? (m ? "  [within target]" : "  [OVER target]") : "")}");
    }
}
