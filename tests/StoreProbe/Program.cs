using Engine.Storage;

// Drives a device store from a separate process so that tests can kill it at a chosen moment.
// Usage: StoreProbe <database> <operation>...; operations: set KEY VALUE, delete KEY, delete-all, flush.
// After the last operation it prints "ready" and waits to be killed, leaving the store open.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreProbe <database> [set KEY VALUE | delete KEY | delete-all | flush]...");
    return 2;
}

var store = new DeviceStore(args[0]);
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "set":
            store.SetString(args[i + 1], args[i + 2]);
            i += 2;
            break;
        case "delete":
            store.DeleteKey(args[++i]);
            break;
        case "delete-all":
            store.DeleteAll();
            break;
        case "flush":
            store.Flush();
            break;
        default:
            Console.Error.WriteLine($"unknown operation {args[i]}");
            return 2;
    }
}

Console.WriteLine("ready");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
