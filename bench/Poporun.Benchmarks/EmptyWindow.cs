/*
 * Opens a raylib window and clears it to black until it is closed or its time is up. One
 * stopwatch, started before the arguments are read, serves both the first-frame report and the
 * time limit, so opening the window counts towards both. Run returns 1 if no window opened,
 * otherwise 0.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Poporun.Benchmarks;

/// <summary>
/// The baseline window: the same size, the same library, 60 frames a second, and nothing drawn
/// but a clear. Started as its own process, the way the game is.
/// </summary>
public static class EmptyWindow
{
    /// <summary>
    /// Fixed start of the line; the milliseconds follow it, so match it by substring, as
    /// ChildProcess does.
    /// </summary>
    public const string FirstFrameLine = "empty-window: first frame drawn";

    public static int Run(string[] args)
    {
        var started = Stopwatch.StartNew();
        var width = 540;
        var height = 960;
        var seconds = 10.0;
        var fps = 60;
        // Reads name and value pairs: "--fps 30 --quit-after" sets fps to 30 and leaves seconds at
        // 10, the last name having no value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--fps":
                    fps = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--quit-after":
                    seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "empty");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("empty-window: could not open a window");
            return 1;
        }
        Raylib.SetTargetFPS(fps);
        var first = true;
        while (!Raylib.WindowShouldClose() && started.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Also waits to hold the target rate and polls the events WindowShouldClose depends
            // on.
            Raylib.EndDrawing();
            if (first) Console.Error.WriteLine($"{FirstFrameLine} {started.Elapsed.TotalMilliseconds:0} ms after start");
            first = false;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
