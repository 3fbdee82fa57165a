/*
 * Opens the diary's SQLite file read-only, apart from the store that writes it, and turns its rows
 * into lists that tests can compare.
 */
using Microsoft.Data.Sqlite;

namespace Poporun.Game.Tests.Diary;

/// <summary>Reads a diary file as it lies on disk, with a connection of its own.</summary>
internal static class HistoryFile
{
    /// <summary>
    /// Read-only mode makes a missing file an error instead of creating an empty one. Without
    /// pooling, disposing the connection really closes the file, so the test's folder can be
    /// deleted. The caller owns the connection.
    /// </summary>
    public static SqliteConnection Open(string folder)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, SqliteHistoryStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    public static List<T> Query<T>(string folder, string sql, Func<SqliteDataReader, T> row)
    {
        using var db = Open(folder);
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        var rows = new List<T>();
        while (r.Read()) rows.Add(row(r));
        return rows;
    }

    /// <summary>The kinds of the events, oldest first (the birth's text after a colon).</summary>
    public static List<string> Events(string folder) =>
        Query(folder, "SELECT kind, text FROM events ORDER BY id", r => r.GetString(0) + (r.IsDBNull(1) ? "" : ":" + r.GetString(1)));

    /// <summary>
    /// Sorted by life before day, so a date on which one life ended and another began appears
    /// twice.
    /// </summary>
    public static List<(int Day, int Fullness, int Water, double Size)> Days(string folder) =>
        Query(folder, "SELECT day, min_fullness, min_water, size FROM days ORDER BY life_id, day", r => (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetDouble(3)));

    public static List<(string StartKind, string? EndKind, string Name)> Lives(string folder) =>
        Query(folder, "SELECT start_kind, end_kind, name FROM lives ORDER BY id", r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2)));
}
