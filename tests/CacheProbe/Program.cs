using System.Diagnostics;
using Engine;
using Engine.Web;

// Downloads a content package into a download cache from a separate process, so that tests can see what a kill
// leaves behind. Usage: CacheProbe <cache folder> <url> <version> [kill-after-bytes]. With kill-after-bytes the
// process kills itself (SIGKILL: no clean-up of any kind) once that many bytes are on disk; otherwise it prints
// "done" or "failed: ..." at the end.
if (args.Length is < 3 or > 4 || !Hash128.TryParse(args[2], out var version))
{
    Console.Error.WriteLine("usage: CacheProbe <cache folder> <url> <version (32 hex digits)> [kill-after-bytes]");
    return 2;
}
long? killAfter = args.Length == 4 ? long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : null;

var cache = new DownloadCache(args[0]);
var download = cache.LoadFromCacheOrDownload(args[1], version);
while (!download.IsDone)
{
    if (killAfter is { } limit && PartLength(args[0]) >= limit)
    {
        Console.WriteLine("killing");
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
    Thread.Sleep(5);
}
Console.WriteLine(download.Error == null ? "done" : "failed: " + download.Error);
return download.Error == null ? 0 : 1;

static long PartLength(string folder)
{
    long longest = 0;
    foreach (var part in Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories))
        longest = Math.Max(longest, new FileInfo(part).Length);
    return longest;
}
