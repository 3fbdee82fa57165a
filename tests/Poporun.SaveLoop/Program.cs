using System.Globalization;
using Poporun.Engine;

// Usage: Poporun.SaveLoop <folder>
// Writes a growing counter and a matching text into the settings store and saves after each
// change, printing every counter once it is saved, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Poporun.SaveLoop <folder>");
    return 2;
}
var store = new JsonFileSettingsStore(args[0], new Log());
var n = store.GetInt("counter");
var padding = new string('x', 2000);
while (true)
{
    n++;
    store.SetInt("counter", n);
    store.SetString("echo", n.ToString(CultureInfo.InvariantCulture) + padding);
    store.Save();
    Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
