using Poporun.Benchmarks;

var mode = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (mode)
{
    case "frame":
        FrameBenchmark.Run(quick: false);
        return 0;
    case "all":
        FrameBenchmark.Run(quick: false);
        return 0;
    default:
        Console.WriteLine("usage: Poporun.Benchmarks all | frame | window | startup | background | server | soak MINUTES");
        return mode == "help" ? 0 : 2;
}
