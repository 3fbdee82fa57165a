using System.Text.Json;
using System.Text.Json.Serialization;
using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Where the window was and how it looked, kept in "window.json" in the data folder so that
/// the next start opens it the same way: the normal window's position and size, the pet
/// window's position and size, which of the two the player had chosen, and the zoom.
/// A position is null until the game has seen the window somewhere.
/// </summary>
public sealed class WindowMemory
{
    public const string FileName = "window.json";
    public const string NormalMode = "normal";
    public const string PetMode = "pet";

    /// <summary>Longer than this, the file is not the game's own and is not read.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>"normal" or "pet": the window the player had chosen.</summary>
    public string Mode { get; set; } = NormalMode;
    public int? X { get; set; }
    public int? Y { get; set; }
    public int Width { get; set; } = DesktopHost.GameWidth;
    public int Height { get; set; } = DesktopHost.GameHeight;
    public int? PetX { get; set; }
    public int? PetY { get; set; }

    /// <summary>The pet window's size in percent of its base size (one of the offered sizes).</summary>
    public int PetSizePercent { get; set; } = 100;

    /// <summary>The normal window's zoom in percent; 100 is the game's own size.</summary>
    public int ZoomPercent { get; set; } = 100;

    [JsonIgnore]
    public bool PetChosen => Mode == PetMode;

    /// <summary>Reads the file; a missing one gives the defaults, a damaged one the defaults and a log line.</summary>
    public static WindowMemory Load(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new WindowMemory();
            if (info.Length > MaxFileBytes)
            {
                log.Warning($"window: {FileName} is larger than {MaxFileBytes} bytes, not read");
                return new WindowMemory();
            }
            var read = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowMemoryJson.Default.WindowMemory);
            return (read ?? new WindowMemory()).Checked();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Warning($"window: could not read {FileName} ({ex.Message}), using the default window");
            return new WindowMemory();
        }
    }

    /// <summary>Writes the file in one piece (a new file moved over the old); a failure is logged and the game goes on.</summary>
    public void Save(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            WholeFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowMemoryJson.Default.WindowMemory), ".new");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window: could not write {FileName} ({ex.Message})");
        }
    }

    /// <summary>Values out of any sensible range (a hand-edited file) go back to their defaults.</summary>
    private WindowMemory Checked()
    {
        if (Mode is not (NormalMode or PetMode)) Mode = NormalMode;
        if (Width is < MinSide or > MaxSide || Height is < MinSide or > MaxSide)
        {
            Width = DesktopHost.GameWidth;
            Height = DesktopHost.GameHeight;
        }
        if (Array.IndexOf(PlainWindowMode.Sizes, PetSizePercent) < 0) PetSizePercent = 100;
        if (ZoomPercent is < 10 or > 1000) ZoomPercent = 100;
        if (X is { } x && Math.Abs(x) > MaxCoordinate || Y is { } y && Math.Abs(y) > MaxCoordinate) (X, Y) = (null, null);
        if (PetX is { } px && Math.Abs(px) > MaxCoordinate || PetY is { } py && Math.Abs(py) > MaxCoordinate) (PetX, PetY) = (null, null);
        return this;
    }

    private const int MinSide = 64;
    private const int MaxSide = 16384;
    private const int MaxCoordinate = 1 << 20;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(WindowMemory))]
internal sealed partial class WindowMemoryJson : JsonSerializerContext;

/// <summary>Puts a window back where it can be seen.</summary>
public static class WindowPlacement
{
    /// <summary>So much of a window must lie on one monitor for it to count as there (enough to grab it).</summary>
    public const int MinVisible = 48;

    /// <summary>
    /// The position for a window of <paramref name="width"/>×<paramref name="height"/> saved at
    /// (<paramref name="x"/>, <paramref name="y"/>): kept when enough of it lies on one of the
    /// <paramref name="monitors"/>, else centred on the first (the primary) monitor.
    /// </summary>
    public static (int X, int Y) OnScreen(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0) return (x, y);
        foreach (var m in monitors)
        {
            var w = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            var h = Math.Min(y + height, m.Y + m.Height) - Math.Max(y, m.Y);
            if (w >= Math.Min(MinVisible, width) && h >= Math.Min(MinVisible, height)) return (x, y);
        }
        var primary = monitors[0];
        return (primary.X + Math.Max(0, (primary.Width - width) / 2), primary.Y + Math.Max(0, (primary.Height - height) / 2));
    }
}
