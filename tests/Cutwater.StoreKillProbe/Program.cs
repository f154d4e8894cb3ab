using Cutwater.Engine;
using Cutwater.StoreKillProbe;

// Usage:
//   Cutwater.StoreKillProbe <store file> <int value> <string value>
//     sets the values, says "set" and waits to be killed.
//   Cutwater.StoreKillProbe bank <content root> <store file> <case> <stop at>
//     plays the game up to a bank and presses its button; at write point <stop at> (1-based) says "stop N" and
//     waits to be killed; with 0 (or fewer points) it goes on to the end of the bank, says "done N", N the number of
//     points passed, and waits to be killed there; with -1 it says "stop 0" just before the bank and waits.
// Neither flushes nor disposes the store: whatever survives the kill was committed by the writes themselves.
//   Cutwater.StoreKillProbe append <log file> <analytics file> <tag> <count>
//     says "ready", waits for a line on stdin, then writes <count> log lines and <count> analytics records.
if (args.Length == 5 && args[0] == "append")
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Console.In.ReadLine();
    int count = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
    var fileLog = new FileLog(args[1], TextWriter.Null);
    using (var sink = new JsonLinesAnalyticsSink(args[2], fileLog))
    {
        for (int i = 0; i < count; i++)
        {
            fileLog.Info($"{args[3]} line {i}");
            sink.ProgressionComplete(new ProgressionRecord(args[3], i, 0, "", 0, default));
        }
    }
    fileLog.Dispose();
    return 0;
}
//   Cutwater.StoreKillProbe screen <content root> <store file> draw|spin|stopped
//     opens a reward screen, starts the draw or the spin, says "mid ..." once it is under way and plays on until killed.
//   Cutwater.StoreKillProbe levelsave <file>
//     says "saving", then writes two texts over the file by turns, through the level editor's writer, until killed.
if (args.Length == 2 && args[0] == "levelsave")
{
    var texts = new[] { new string('b', 200_000) + "\n", new string('a', 300_000) + "\n" };
    Console.Out.WriteLine("saving");
    Console.Out.Flush();
    for (long n = 0; ; n++) Cutwater.Engine.Editing.AtomicFile.Write(args[1], texts[n % 2]);
}
if (args.Length == 4 && args[0] == "screen")
    return RewardScreenProbe.Run(args[1], args[2], args[3]);
//   Cutwater.StoreKillProbe settings <content root> <store file>
//     changes the title's settings through their controls, says "set" and plays on until killed.
if (args.Length == 3 && args[0] == "settings")
    return SettingsProbe.Run(args[1], args[2]);
if (args.Length == 5 && args[0] == "bank")
    return BankProbe.Run(args[1], args[2], args[3], int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length != 3) { Console.Error.WriteLine("usage: <store file> <int> <string> | bank <content> <store> <case> <stop at>"); return 2; }
var log = new ConsoleLog();
var store = new SqliteStore(args[0], log);
store.SetInt("Counter", int.Parse(args[1]));
store.SetString("Name", args[2]);
store.DeleteKey("Doomed");
Console.Out.WriteLine("set");
Console.Out.Flush();
Thread.Sleep(TimeSpan.FromSeconds(60));
GC.KeepAlive(store);
return 0;
