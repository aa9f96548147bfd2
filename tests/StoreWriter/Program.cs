using System.Diagnostics;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;

// Usage: StoreWriter <store file> <keys per round>
// Each round writes the next round number to "round" and to every key "k0".."kN" (as int, float
// and string in turn), runs the store's frame update on a real clock, then prints the round
// number. It never stops by itself; the test kills it.
if (args.Length != 2 || !int.TryParse(args[1], out int keys))
{
    Console.Error.WriteLine("usage: StoreWriter <store file> <keys per round>");
    return 2;
}

GameLog.Configure(null, toConsole: false);
using var capture = GameLog.Capture();
var store = new PreferenceStore(args[0]);
foreach (var error in capture.Errors)
    Console.Error.WriteLine(error);

var clock = Stopwatch.StartNew();
int round = store.GetInt("round");
Console.Out.WriteLine($"start {round}");
while (true)
{
    round++;
    for (int k = 0; k < keys; k++)
    {
        string key = "k" + k;
        switch (k % 3)
        {
            case 0: store.SetInt(key, round); break;
            case 1: store.SetFloat(key, round); break;
            default: store.SetString(key, round.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
    store.SetInt("round", round);
    store.Update(clock.Elapsed.TotalSeconds);
    Console.Out.WriteLine(round);
    Console.Out.Flush();
    Thread.Sleep(1);
}
