/*
 * Runs the benchmark named by the first argument and returns the process exit code. Each window
 * mode builds its own WindowBenchmarks and disposes it before returning, and "all" goes through
 * every measured mode but the soak, one after another, so that no two compete for the cores. The
 * modes "empty-window" and "trivial-server" are absent from the usage text: the benchmarks start
 * this same program again with them, as the baseline child processes.
 */
using System.Globalization;
using Poporun.Benchmarks;

var mode = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (mode)
{
    case "frame":
        FrameBenchmark.Run(quick: false);
        return 0;
    case "diary":
        DiaryBenchmark.Run(quick: false);
        return 0;
    case "window" or "pet-window" or "startup" or "background":
        using (var window = new WindowBenchmarks())
        {
            if (mode == "window") window.Cpu();
            else if (mode == "pet-window") window.PetWindowCpu();
            else if (mode == "startup") window.Startup();
            else window.Background();
        }
        return 0;
    case "window-zoom":
        using (var window = new WindowBenchmarks(WindowBenchmarks.TallScreen)) window.ZoomedCpu();
        return 0;
    case "soak":
        // Without a number the soak lasts 60 minutes; text that is not an integer makes int.Parse
        // throw before any window is opened.
        var minutes = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 60;
        using (var window = new WindowBenchmarks()) window.Soak(minutes);
        return 0;
    case "server":
        await ServerBenchmark.RunAsync();
        return 0;
    case "all":
        Console.WriteLine($"Poporun benchmarks: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        FrameBenchmark.Run(quick: false);
        DiaryBenchmark.Run(quick: false);
        using (var window = new WindowBenchmarks())
        {
            window.Cpu();
            window.PetWindowCpu();
            window.Startup();
            window.Background();
        }
        using (var window = new WindowBenchmarks(WindowBenchmarks.TallScreen)) window.ZoomedCpu();
        await ServerBenchmark.RunAsync();
        return 0;
    case "empty-window":
        return EmptyWindow.Run(rest);
    case "trivial-server":
        await ServerBenchmark.RunTrivialAsync(rest);
        return 0;
    default:
        Console.WriteLine("usage: Poporun.Benchmarks all | frame | diary | window | window-zoom | pet-window | startup | background | server | soak MINUTES");
        // Asking for help, or giving no argument, exits with 0; an unknown mode prints the same
        // usage but exits with 2, so a script notices.
        return mode == "help" ? 0 : 2;
}
