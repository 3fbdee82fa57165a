/*
 * Holds one row of texts, filled through a static column list that pairs each property's name with
 * its setter and is shared by all rows.
 */
namespace Poporun.Game;

/// <summary>One key of the string table and its text in the five languages.</summary>
public sealed class StringMaster : MasterBase
{
    /// <summary>
    /// The column names come from nameof, so renaming a property also changes the column it is
    /// bound to.
    /// </summary>
    private static readonly MasterColumns<StringMaster> s_columns = new MasterColumns<StringMaster>()
        .Text(nameof(key), static (r, v) => r.key = v)
        .Text(nameof(ja), static (r, v) => r.ja = v)
        .Text(nameof(en), static (r, v) => r.en = v)
        .Text(nameof(tc), static (r, v) => r.tc = v)
        .Text(nameof(sc), static (r, v) => r.sc = v)
        .Text(nameof(ko), static (r, v) => r.ko = v);

    /// <summary>
    /// Null until set; StringMasterManager.Get turns a null text into "".
    /// </summary>
    public string? key { get; set; }
    public string? ja { get; set; }
    public string? en { get; set; }
    public string? tc { get; set; }
    public string? sc { get; set; }
    public string? ko { get; set; }

    protected override MasterColumns Columns => s_columns;
}
