using Cutwater.Engine;

// Usage: Cutwater.StoreKillProbe <store file> <int value> <string value>
// Never flushes or disposes the store: whatever survives the kill was committed by the set itself.
if (args.Length != 3) { Console.Error.WriteLine("usage: <store file> <int> <string>"); return 2; }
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
