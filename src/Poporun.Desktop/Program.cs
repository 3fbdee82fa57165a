using Poporun.Desktop.Hosting;
using Poporun.Engine;

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"poporun: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var dataDir = Path.GetFullPath(options.DataDir ?? DesktopEnvironment.DefaultDataDir());
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"poporun: cannot use the data folder {dataDir}: {ex.Message}");
    return 1;
}

// Before anything in the folder is touched: a second copy of the game on it only brings the
// first one's window forward.
using var folderLock = DataFolderLock.TryTake(dataDir);
if (folderLock is null)
{
    Console.Error.WriteLine($"poporun: the game is already running with the data folder {dataDir}; its window is brought forward");
    try
    {
        DataFolderLock.RequestShow(dataDir);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"poporun: could not ask it to show its window: {ex.Message}");
    }
    return 3;
}

// One run per log file; the previous run's log is kept beside it. A folder where no log can be
// written still lets the game run.
using var logFile = LogFileSink.OpenForRun(dataDir, Console.Error);
var log = new Log(logFile, new LevelFilterSink(new TextWriterLogSink(Console.Error), LogLevel.Warning));

try
{
    return new DesktopHost(options, log).Run(dataDir, folderLock);
}
catch (Exception ex)
{
    log.Error($"desktop: {ex}");
    return 1;
}
