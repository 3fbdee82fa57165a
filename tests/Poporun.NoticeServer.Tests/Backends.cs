using Microsoft.Data.Sqlite;
using Npgsql;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

/// <summary>A database for one test: a file in a temporary folder or a schema of its own.</summary>
public abstract class StoreBackend : IAsyncDisposable
{
    public const string Transfers = "transfers";
    public const string Hits = "hits";
    public const string Notices = "notices";

    /// <summary>Configuration that points the server (in process or child) at this database.</summary>
    public abstract IReadOnlyList<string> ServerArgs { get; }

    public abstract Task InitializeAsync();

    public abstract INoticeStore CreateStore();

    /// <summary>Rows of one of the server's tables, read straight from the database.</summary>
    public abstract Task<long> CountAsync(string table);

    /// <summary>Transfers whose code has been taken.</summary>
    public abstract Task<long> CountUsedTransfersAsync();

    /// <summary>Runs a statement straight on the database, beside the server.</summary>
    public abstract Task ExecuteAsync(string sql);

    /// <summary>
    /// Makes the database itself refuse every new transfer, claim and hit (a trigger that raises
    /// an error, as a full disk would refuse them), or takes that away again.
    /// </summary>
    public abstract Task RefuseWritesAsync(bool refuse);

    public abstract ValueTask DisposeAsync();

    protected static string CountSql(string table) => table switch
    {
        Transfers => "SELECT COUNT(*) FROM transfers",
        Hits => "SELECT COUNT(*) FROM hits",
        Notices => "SELECT COUNT(*) FROM notices",
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    protected const string UsedSql = "SELECT COUNT(*) FROM transfers WHERE used_ms IS NOT NULL";
}

public sealed class SqliteBackend : StoreBackend
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-notice-").FullName;

    public string DatabasePath => Path.Combine(_dir, "notices.db");

    public override IReadOnlyList<string> ServerArgs => ["--NoticeServer:SqlitePath=" + DatabasePath];

    public override Task InitializeAsync() => Task.CompletedTask;

    public override INoticeStore CreateStore() => new ShardedSqliteStore(DatabasePath);

    /// <summary>Every file of the store that exists yet, the main file first.</summary>
    public IEnumerable<string> Files => Enumerable.Range(0, ShardedSqliteStore.Files)
        .Select(i => ShardedSqliteStore.FilePath(DatabasePath, i)).Where(File.Exists);

    public override Task<long> CountAsync(string table) => SumAsync(CountSql(table));

    public override Task<long> CountUsedTransfersAsync() => SumAsync(UsedSql);

    /// <summary>A count over all of the store's files.</summary>
    private async Task<long> SumAsync(string sql)
    {
        long sum = 0;
        foreach (var file in Files)
        {
            sum += await ScalarAsync(file, sql);
        }

        return sum;
    }

    public override async Task ExecuteAsync(string sql)
    {
        await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public override async Task RefuseWritesAsync(bool refuse)
    {
        // Every file of the store holds transfers and hits.
        var sql = refuse
            ? string.Concat(new[] { ("transfers", "INSERT"), ("transfers", "UPDATE"), ("hits", "INSERT") }.Select(t =>
                $"CREATE TRIGGER refuse_{t.Item1}_{t.Item2} BEFORE {t.Item2} ON {t.Item1} BEGIN SELECT RAISE(ABORT, 'no room left on the disk'); END;"))
            : "DROP TRIGGER refuse_transfers_INSERT; DROP TRIGGER refuse_transfers_UPDATE; DROP TRIGGER refuse_hits_INSERT;";
        foreach (var file in Files)
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString());
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public static async Task<long> ScalarAsync(string file, string sql)
    {
        await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A child server killed a moment ago may still hold the file; the folder is temporary.
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A schema of its own in the database named by POPORUN_TEST_POSTGRES, so that tests do not
/// see each other's rows; dropped afterwards.
/// </summary>
public sealed class PostgresBackend : StoreBackend
{
    public const string EnvironmentVariable = "POPORUN_TEST_POSTGRES";

    private readonly string _adminConnectionString;
    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    public PostgresBackend(string connectionString)
    {
        _adminConnectionString = connectionString;
        // Several servers of the tests run at once against one PostgreSQL with its default
        // hundred connections; a small pool each keeps them under it.
        ConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = _schema, MaxPoolSize = 20 }.ConnectionString;
    }

    public string ConnectionString { get; }

    public static string? ConfiguredConnectionString =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } s ? s : null;

    public override IReadOnlyList<string> ServerArgs => ["--NoticeServer:PostgresConnectionString=" + ConnectionString];

    public override async Task InitializeAsync()
    {
        await using var conn = new NpgsqlConnection(_adminConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{_schema}\"", conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public override INoticeStore CreateStore() => new PostgresNoticeStore(ConnectionString);

    public override Task<long> CountAsync(string table) => ScalarAsync(CountSql(table));

    public override Task<long> CountUsedTransfersAsync() => ScalarAsync(UsedSql);

    public override async Task ExecuteAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public override Task RefuseWritesAsync(bool refuse) => ExecuteAsync(refuse
        ? "CREATE FUNCTION refuse_write() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'no room left on the disk'; END $$; "
          + "CREATE TRIGGER refuse_transfers BEFORE INSERT OR UPDATE ON transfers FOR EACH ROW EXECUTE FUNCTION refuse_write(); "
          + "CREATE TRIGGER refuse_hits BEFORE INSERT ON hits FOR EACH ROW EXECUTE FUNCTION refuse_write();"
        : "DROP TRIGGER refuse_transfers ON transfers; DROP TRIGGER refuse_hits ON hits; DROP FUNCTION refuse_write();");

    private async Task<long> ScalarAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public override async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var conn = new NpgsqlConnection(_adminConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{_schema}\" CASCADE", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
