using System.Globalization;
using System.Text.Json;
using Engine.Content;
using Engine.Core;

namespace Engine.Web;

/// <summary>A content package loaded from the download cache, or downloaded into it first; made by <see cref="DownloadCache.LoadFromCacheOrDownload"/>.</summary>
/// <remarks>
/// A cached version is read and checked; otherwise the package is downloaded into a part file, resumed with a range
/// request (checked against the server's validator with If-Range) when an earlier attempt was cut, checked whole by
/// size and hash, opened, and only then made the cached version. The request becomes <see cref="IsDone"/> on the main
/// thread when the cache has one. An HTTP error status or a cut transfer ends with <see cref="Error"/> and no package.
/// </remarks>
public sealed class PackageDownload : IDisposable
{
    private readonly DownloadCache cache;
    private readonly DownloadCheck? check;
    private readonly MainThreadQueue? mainThread;
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource<PackageDownload> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebRequest? request;
    private long resumeFrom;
    private long total = -1;
    private volatile bool isDone;

    internal PackageDownload(DownloadCache cache, string url, Hash128 version, DownloadCheck? check, MainThreadQueue? mainThread)
    {
        this.cache = cache;
        this.check = check;
        this.mainThread = mainThread;
        Url = url;
        Version = version;
    }

    /// <summary>The package's URL.</summary>
    public string Url { get; }

    /// <summary>The version the package is cached under.</summary>
    public Hash128 Version { get; }

    /// <summary>True once the package is loaded or the attempt has failed.</summary>
    public bool IsDone => isDone;

    /// <summary>How the transfer ended: a cached read counts as <see cref="WebRequestResult.Success"/>.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the download; 0 for a cached read or when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why no package came; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The loaded package; none until done, or on failure.</summary>
    public ContentPackage? Package { get; private set; }

    /// <summary>True when the package came from the cache without a download.</summary>
    public bool FromCache { get; private set; }

    /// <summary>True when an answer came but is not the package asked for: a size or hash other than the check's, or not a package.</summary>
    /// <remarks>Nothing is cached then, and resuming it would not help: the part is dropped.</remarks>
    public bool Rejected { get; private set; }

    /// <summary>True when the download failed because the cache's disk has no room left; the part is dropped then.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>True when the download continued an earlier, cut one with a range request that the server honoured.</summary>
    public bool Resumed { get; private set; }

    /// <summary>Bytes of the file on disk so far, resumed bytes included.</summary>
    public long DownloadedBytes => resumeFrom + (request?.DownloadedBytes ?? 0);

    /// <summary>The share of the file present, 0 to 1 (0 until the size is known); 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (isDone)
                return 1f;
            var size = Interlocked.Read(ref total);
            // A server that gives no length leaves the expected size, when the caller knows it, to measure by.
            if (size <= 0)
                size = check?.Size ?? 0;
            return size <= 0 ? 0f : Math.Min(1f, (float)DownloadedBytes / size);
        }
    }

    /// <summary>Completes with this object once done; it never fails.</summary>
    public Task<PackageDownload> Completion => completion.Task;

    /// <summary>Raised once when done, on the main thread when the cache has one.</summary>
    public event Action<PackageDownload>? Completed;

    /// <summary>Cancels the load at once; a part already written stays for the next attempt.</summary>
    public void Abort()
    {
        if (isDone)
            return;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        request?.Abort();
    }

    /// <summary>Aborts the load if it runs; the package, once handed out, stays the caller's to unload.</summary>
    public void Dispose() => Abort();

    public override string ToString() => $"{Url} ({Version})";

    internal void Start() => _ = RunAsync();

    private async Task RunAsync()
    {
        await Task.Yield();
        var paths = cache.PathsFor(Url, Version);
        var gate = cache.GateFor(paths);
        var entered = false;
        try
        {
            // One load of a version at a time in this process; a second one then finds it cached.
            await gate.WaitAsync(cancel.Token).ConfigureAwait(false);
            entered = true;
            if (cache.ReadAllBytes(Url, Version) is { } cached)
            {
                FromCache = true;
                Package = ContentPackage.Load(cached, cache.Limits);
                Result = WebRequestResult.Success;
            }
            else
            {
                await DownloadAsync(paths).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Fail("Request aborted");
        }
        catch (ContentPackageException e)
        {
            Fail(e.Message);
            Rejected = !FromCache;
        }
        catch (IOException e) when (WebRequest.IsDiskFull(e))
        {
            // Out of room while checking in the file: nothing may count, and the part goes to give the room back.
            DropPart(paths);
            DownloadCache.TryDelete(paths.Data);
            DiskFull = true;
            Fail($"The disk is full: {paths.Folder} has no room for {Url} ({e.Message})");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the load still ends: a caller waiting for IsDone must not wait for ever.
            Diagnostics.Log.Exception(e, $"package download {this}");
            Fail(e.Message);
        }
        finally
        {
            if (entered)
                gate.Release();
        }
        if (mainThread != null)
            mainThread.Post(Finish);
        else
            Finish();
    }

    private async Task DownloadAsync(DownloadCache.CachePaths paths)
    {
        Directory.CreateDirectory(paths.Folder);
        var validator = ResumableValidator(paths);
        resumeFrom = validator == null ? 0 : new FileInfo(paths.Part).Length;
        var limit = cache.MaxDownloadBytes;
        // A file that is to have a known size is cut the moment it passes it, not read whole first. The limit is the
        // whole file's: a server that ignores the range answers with all of it, and a range answer is cut to the
        // bytes still missing once its headers are in.
        if (check?.Size is { } expected && expected >= 0)
            limit = Math.Min(limit, expected);
        if (check?.Size is { } whole && resumeFrom == whole && validator != null)
        {
            // The part is already whole (a kill after the last byte): check it instead of asking for nothing.
            Interlocked.Exchange(ref total, whole);
            FinishFile(paths);
            return;
        }
        var web = new WebRequest(Url) { MaxResponseBytes = limit };
        if (validator != null)
        {
            web.SetRequestHeader("Range", $"bytes={resumeFrom}-");
            web.SetRequestHeader("If-Range", validator);
        }
        web.OpenDestination = r => OpenPart(r, paths);
        request = web;
        using (web)
        {
            if (cancel.IsCancellationRequested)
                throw new OperationCanceledException(cancel.Token);
            web.StartOffThread();
            await web.Completion.ConfigureAwait(false);
            ResponseCode = web.ResponseCode;
            if (web.ResponseCode == 416 && resumeFrom > 0 && CompletePart(web))
            {
                // Nothing is left to send: the part is the whole file, and its check decides.
                Interlocked.Exchange(ref total, resumeFrom);
                FinishFile(paths);
                return;
            }
            if (web.Result != WebRequestResult.Success)
            {
                Rejected = web.ResponseCode is >= 200 and < 300 && (web.DownloadedBytes > web.MaxResponseBytes || AnnouncedLength(web) > web.MaxResponseBytes);
                if (web.ResponseCode == 416 || Rejected)
                    DropPart(paths);
                Result = web.Result;
                Error = web.Error;
                DiskFull = web.DiskFull;
                if (DiskFull)
                {
                    // A part that did not fit is no good for a resume either: the space goes back at once.
                    DropPart(paths);
                    Error = $"The disk is full: {paths.Folder} has no room for {Url} ({web.Error})";
                }
                return;
            }
        }
        FinishFile(paths);
    }

    /// <summary>Whether a 416 says the part already holds the whole file.</summary>
    private bool CompletePart(WebRequest web)
    {
        if (check?.Size is { } size)
            return size == resumeFrom;
        // "bytes */SIZE"
        var range = web.GetResponseHeader("Content-Range");
        return range != null && range.StartsWith("bytes */", StringComparison.OrdinalIgnoreCase)
            && long.TryParse(range.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n == resumeFrom;
    }

    /// <summary>The validator of a part left by an earlier attempt, when it can be resumed; otherwise the part is dropped.</summary>
    private string? ResumableValidator(DownloadCache.CachePaths paths)
    {
        try
        {
            if (File.Exists(paths.Part) && File.Exists(paths.PartMeta) && new FileInfo(paths.Part).Length > 0)
            {
                var meta = JsonSerializer.Deserialize<PartMeta>(File.ReadAllBytes(paths.PartMeta));
                if (meta is { Validator: { Length: > 0 } v } && meta.Url == Url)
                    return v;
            }
        }
        catch (JsonException)
        {
        }
        DropPart(paths);
        return null;
    }

    /// <summary>Chooses where the body goes once the answer's headers are in (on the transfer's thread).</summary>
    private Stream? OpenPart(WebRequest web, DownloadCache.CachePaths paths)
    {
        if (web.ResponseCode == 206 && resumeFrom > 0)
        {
            if (!TryParseContentRange(web.GetResponseHeader("Content-Range"), out var start, out var size) || start != resumeFrom)
            {
                DropPart(paths);
                throw new InvalidDataException($"{Url} answered the range request with an unexpected range ({web.GetResponseHeader("Content-Range")}).");
            }
            Interlocked.Exchange(ref total, size);
            web.MaxResponseBytes = Math.Min(web.MaxResponseBytes, size - resumeFrom);
            Resumed = true;
            // FileShare.None: another process loading the same version fails instead of mixing its bytes in.
            return new FileStream(paths.Part, FileMode.Append, FileAccess.Write, FileShare.None);
        }
        if (web.ResponseCode is >= 200 and < 300)
        {
            // A full answer: the file changed (If-Range failed) or the server ignores ranges, so start over.
            resumeFrom = 0;
            var length = AnnouncedLength(web);
            Interlocked.Exchange(ref total, length);
            var part = new FileStream(paths.Part, FileMode.Create, FileAccess.Write, FileShare.None);
            DownloadCache.WriteAtomically(paths.PartMeta, JsonSerializer.SerializeToUtf8Bytes(new PartMeta(Url, Validator(web), length)));
            return part;
        }
        return null;
    }

    private void FinishFile(DownloadCache.CachePaths paths)
    {
        var data = File.ReadAllBytes(paths.Part);
        var size = Interlocked.Read(ref total);
        if (size >= 0 && data.Length != size)
        {
            if (data.Length > size)
                DropPart(paths);
            throw new InvalidDataException($"{Url} gave {data.Length} of {size} bytes.");
        }
        var hash = Hash128.Compute(data);
        ContentPackage package;
        try
        {
            DownloadCache.Check(check, data.Length, hash, Url);
            package = ContentPackage.Load(data, cache.Limits);
        }
        catch
        {
            // A whole file that is wrong will not get better by resuming it.
            Rejected = true;
            DropPart(paths);
            throw;
        }
        cache.Commit(paths, paths.Part, Url, Version, data.Length, hash);
        DownloadCache.TryDelete(paths.PartMeta);
        // The new version is checked and stored: the old ones would only take room from now on.
        cache.DropOtherVersions(Url, Version);
        Package = package;
        Result = WebRequestResult.Success;
    }

    private static long AnnouncedLength(WebRequest web) =>
        web.GetResponseHeader("Content-Length") is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    private static string? Validator(WebRequest web)
    {
        // If-Range takes a strong entity tag or a date; a weak tag cannot vouch that the bytes are the same.
        if (web.GetResponseHeader("ETag") is { Length: > 0 } etag && !etag.StartsWith("W/", StringComparison.Ordinal))
            return etag;
        return web.GetResponseHeader("Last-Modified") is { Length: > 0 } modified ? modified : null;
    }

    private static bool TryParseContentRange(string? header, out long start, out long size)
    {
        start = size = -1;
        // "bytes START-END/SIZE"
        if (header == null || !header.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        var parts = header[6..].Split('/', '-');
        return parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out start)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out size)
            && end == size - 1;
    }

    private static void DropPart(DownloadCache.CachePaths paths)
    {
        DownloadCache.TryDelete(paths.PartMeta);
        DownloadCache.TryDelete(paths.Part);
    }

    private void Fail(string message)
    {
        Result = WebRequestResult.ConnectionError;
        Error = message;
        Package = null;
    }

    private void Finish()
    {
        isDone = true;
        cancel.Dispose();
        try
        {
            Completed?.Invoke(this);
        }
        finally
        {
            completion.TrySetResult(this);
        }
    }

    private sealed record PartMeta(string Url, string? Validator, long Size);
}
