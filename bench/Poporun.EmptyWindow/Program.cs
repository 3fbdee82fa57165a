// Passes the command-line arguments to the benchmark's Run, whose result becomes the process exit
// code.
return Poporun.Benchmarks.EmptyWindow.Run(args);
