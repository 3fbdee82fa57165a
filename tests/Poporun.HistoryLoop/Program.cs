using System.Globalization;
using Poporun.Engine;
using Poporun.Game;

// Usage: Poporun.HistoryLoop <folder>
// Writes one feed event after another into the diary in <folder>, each in its own transaction,
// and prints the number of events written once each write has returned, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Poporun.HistoryLoop <folder>");
    return 2;
}
var clock = TimeProvider.System;
using var store = new SqliteHistoryStore(args[0], new Log(), clock);
var born = new DateTime(2026, 1, 1, 9, 0, 0);
var state = new CareState("-8584975396854775808", born, 80, born, born, 0, false, "Loop", 1);
var at = born;
// The feeds written so far, counted day by day.
var n = (long)store.Read().Days.Sum(d => d.Feeds);
while (true)
{
    at = at.AddMinutes(1);
    store.AddEvent(state, at, HistoryKinds.Feed, n, null);
    n++;
    Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
