namespace Poporun.Game;

/// <summary>One key of the string table and its text in the five languages.</summary>
public sealed class StringMaster : MasterBase
{
    public string? key { get; set; }
    public string? ja { get; set; }
    public string? en { get; set; }
    public string? tc { get; set; }
    public string? sc { get; set; }
    public string? ko { get; set; }
}
