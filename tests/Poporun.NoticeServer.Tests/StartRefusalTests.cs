/*
 * Checks that the server gives up with one clear line when its settings, files or database cannot
 * be used. The tests that run the compiled program prepare the trouble, call
 * ChildServer.RunToExitAsync, and hand the result to AssertOneLineRefusal with the text the line
 * must contain. Where a real database is needed, ShardedSqliteStore makes it first and the
 * connection pools are cleared before its files are changed. One test calls the notice command
 * inside the test process instead.
 */
namespace Poporun.NoticeServer.Tests;

/// <summary>The built program, started as an operator starts it, with something that cannot work.</summary>
public sealed class StartRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each has its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A refusal means exit code 1, one line of error text that contains mentions, and no sign that
    /// the server crashed or began to listen.
    /// </summary>
    private static void AssertOneLineRefusal((int ExitCode, string Output, string Errors) run, string mentions)
    {
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "not one line:\n" + run.Errors);
        Assert.Contains(mentions, lines[0]);
        Assert.DoesNotContain("Unhandled exception", run.Errors + run.Output);
        Assert.DoesNotContain("Now listening", run.Output);
    }

    /// <summary>
    /// Besides fractions and NaN, whole numbers out of range are refused: 0, -3 and 3651.
    /// </summary>
    [Theory]
    [InlineData("0.5")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("3651")]
    [InlineData("NaN")]
    public async Task A_lifetime_that_is_not_a_whole_number_of_days_stops_the_start(string days)
    {
        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + Path.Combine(_dir, "n.db"), "--NoticeServer:CodeLifetimeDays=" + days);
        AssertOneLineRefusal(run, "CodeLifetimeDays");
    }

    [Theory]
    [InlineData("CodeLifetimeDays", "abc")]
    [InlineData("AddLimit", "many")]
    [InlineData("NoticeCacheSeconds", "5s")]
    public async Task A_setting_that_is_not_of_its_kind_stops_the_start_with_its_name(string setting, string value)
    {
        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + Path.Combine(_dir, "n.db"), $"--NoticeServer:{setting}={value}");
        AssertOneLineRefusal(run, "NoticeServer:" + setting);
    }

    [Theory]
    [InlineData("garbage", 0)]
    [InlineData("header", 0)]
    [InlineData("garbage", 2)]
    [InlineData("header", 3)]
    public async Task A_garbled_database_file_stops_the_start_with_its_name(string damage, int fileIndex)
    {
        var main = Path.Combine(_dir, "noticeserver.db");
        // Index 0 is the main file, so the cases cover it and its neighbours; the line must name
        // the damaged file, not just the main one.
        var db = Stores.ShardedSqliteStore.FilePath(main, fileIndex);
        if (damage == "header")
        {
            // A real database whose first page was overwritten.
            await using (var store = new Stores.ShardedSqliteStore(main))
            {
                await store.InitializeAsync();
            }

            // Disposed connections may stay open in the pool; clearing it closes them before the
            // file is written from outside.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // FileMode.Open keeps the file's length, so only the first 100 bytes change, which is
            // the size of SQLite's header.
            await using var file = new FileStream(db, FileMode.Open, FileAccess.Write);
            // The bytes go up by 7 from 3 and wrap at 256: index 1 gives 10, index 99 gives 184.
            await file.WriteAsync(new byte[100].Select((_, i) => (byte)(i * 7 + 3)).ToArray());
        }
        else
        {
            await File.WriteAllTextAsync(db, string.Concat(Enumerable.Repeat("this is not a database file. ", 400)));
        }

        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + main);
        AssertOneLineRefusal(run, db);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    // The main file itself, beside the three that hold transfers.
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    public async Task One_of_the_four_files_gone_from_beside_the_others_stops_the_start_with_its_name(bool leftEmpty, int index)
    {
        var main = Path.Combine(_dir, "noticeserver.db");
        await using (var store = new Stores.ShardedSqliteStore(main))
        {
            await store.InitializeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var gone = Stores.ShardedSqliteStore.FilePath(main, index);
        // The -wal and -shm files belong to the database and go with it. File.Delete does not
        // throw when one of them is absent.
        foreach (var f in new[] { gone, gone + "-wal", gone + "-shm" }) File.Delete(f);
        // An empty file is a case of its own because SQLite opens it as a new, empty database
        // instead of failing.
        if (leftEmpty) await File.WriteAllBytesAsync(gone, []);

        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + main);

        AssertOneLineRefusal(run, gone);
        // The refused start must leave the gap as it was: no file, or still 0 bytes. A fresh
        // database in its place would hide the loss.
        Assert.True(!File.Exists(gone) || new FileInfo(gone).Length == 0, "the start made a new file in the missing one's place");
    }

    [Fact]
    public async Task A_database_folder_that_cannot_be_made_stops_the_start_with_its_name()
    {
        // A file where the database's folder should be.
        var blocker = Path.Combine(_dir, "data");
        // A folder cannot be created beneath an ordinary file, so the path is unusable even for
        // root.
        await File.WriteAllTextAsync(blocker, "a file, not a folder");
        var db = Path.Combine(blocker, "noticeserver.db");

        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + db);

        AssertOneLineRefusal(run, db);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_database_file_the_server_may_only_read_stops_the_start_with_its_name()
    {
        var main = Path.Combine(_dir, "noticeserver.db");
        await using (var store = new Stores.ShardedSqliteStore(main))
        {
            await store.InitializeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = Stores.ShardedSqliteStore.FilePath(main, 2);
        // Released at the end of the test, before the class deletes the folder, which an immutable
        // file would prevent.
        using var readOnly = ReadOnlyFile.Make(db);

        var run = await ChildServer.RunToExitAsync("--NoticeServer:SqlitePath=" + main);

        AssertOneLineRefusal(run, db);
        Assert.Contains("can only be read", run.Errors);
    }

    /// <summary>
    /// A file nobody may write while it is held: its write bits off, and for a test run as root
    /// (who writes whatever the bits say) the file system's immutable flag as well.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFile : IDisposable
    {
        private readonly string _path;
        private readonly bool _immutable;

        private ReadOnlyFile(string path, bool immutable)
        {
            _path = path;
            _immutable = immutable;
        }

        public static ReadOnlyFile Make(string path)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var root = Environment.UserName == "root";
            // The flag comes after the mode because an immutable file's mode cannot be changed;
            // Dispose clears the flag first for the same reason.
            if (root) Chattr("+i", path);
            return new ReadOnlyFile(path, root);
        }

        public void Dispose()
        {
            if (_immutable) Chattr("-i", _path);
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private static void Chattr(string flag, string path)
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
            // Read to the end before waiting, or a full pipe could keep chattr from exiting.
            var errors = chattr.StandardError.ReadToEnd();
            chattr.WaitForExit();
            Assert.True(chattr.ExitCode == 0, $"chattr {flag} {path}: {errors}");
        }
    }

    [Fact]
    public async Task The_notice_command_refuses_a_garbled_database_file_in_one_line()
    {
        var db = Path.Combine(_dir, "noticeserver.db");
        await File.WriteAllTextAsync(db, string.Concat(Enumerable.Repeat("this is not a database file. ", 400)));
        var output = new StringWriter();
        var errors = new StringWriter();
        // The command returns 2 here, where the server program exits with 1. Passing in writers
        // lets the test see that the message goes to errors and that output stays empty.
        Assert.Equal(2, await NoticeCommand.RunAsync(["list", "--NoticeServer:SqlitePath=" + db], output, errors));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains(db, lines[0]);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task An_unreachable_postgresql_stops_the_start()
    {
        // A port of 127.0.0.1 that nothing listens on: the connection is refused at once.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping frees the port the system had picked, so its number is known but nothing
        // answers there.
        listener.Stop();
        // Timeout=5 limits the connection attempt to five seconds, well within the 60 that
        // RunToExitAsync waits.
        var run = await ChildServer.RunToExitAsync($"--NoticeServer:PostgresConnectionString=Host=127.0.0.1;Port={port};Username=x;Password=y;Database=z;Timeout=5");
        AssertOneLineRefusal(run, "PostgreSQL");
    }
}
