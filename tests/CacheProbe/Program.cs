using Engine;
using Engine.Web;

// Downloads a content package into a download cache from a separate process, so that tests can kill it mid-store.
// Usage: CacheProbe <cache folder> <url> <version>. Prints "receiving" once the first bytes are on disk, then the
// byte count every 50 ms; prints "done" or "failed: ..." at the end.
if (args.Length != 3 || !Hash128.TryParse(args[2], out var version))
{
    Console.Error.WriteLine("usage: CacheProbe <cache folder> <url> <version (32 hex digits)>");
    return 2;
}

var cache = new DownloadCache(args[0]);
var download = cache.LoadFromCacheOrDownload(args[1], version);
var announced = false;
while (!download.IsDone)
{
    if (download.DownloadedBytes > 0)
    {
        if (!announced)
            Console.WriteLine("receiving");
        announced = true;
        Console.WriteLine(download.DownloadedBytes);
    }
    Console.Out.Flush();
    Thread.Sleep(50);
}
Console.WriteLine(download.Error == null ? "done" : "failed: " + download.Error);
return download.Error == null ? 0 : 1;
