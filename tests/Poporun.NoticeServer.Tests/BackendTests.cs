namespace Poporun.NoticeServer.Tests;

public sealed class SqliteNoticeServerTests : NoticeServerContract
{
    protected override StoreBackend CreateBackend() => new SqliteBackend();
}

/// <summary>Runs against the database named by POPORUN_TEST_POSTGRES; reported as skipped without it.</summary>
public sealed class PostgresNoticeServerTests : NoticeServerContract
{
    protected override StoreBackend CreateBackend()
    {
        var connectionString = PostgresBackend.ConfiguredConnectionString;
        Skip.If(connectionString is null, $"{PostgresBackend.EnvironmentVariable} is not set: no PostgreSQL to test against");
        return new PostgresBackend(connectionString!);
    }
}
