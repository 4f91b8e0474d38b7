using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Content;
using Engine.Core;

namespace Engine.Web;

/// <summary>Downloaded files kept in the per-user data folder, keyed by URL and a 128-bit version.</summary>
/// <remarks>
/// Each URL has a folder named after the hash of the URL; a version is the file <c>{version}.data</c> with its record
/// <c>{version}.meta</c> (URL, size, XXH128). A file counts as cached only when both are there and the file's size
/// and hash match the record, so a half-written or damaged file never counts, also after the process was killed:
/// data is written to <c>{version}.part</c> and renamed only once checked. A download cut part-way keeps its part
/// file and the server's validator (<c>{version}.part.json</c>) and resumes with a range request on the next attempt.
/// </remarks>
public sealed partial class DownloadCache
{
    private readonly MainThreadQueue? mainThread;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> verified = new(StringComparer.Ordinal);

    /// <summary>A cache in <paramref name="folder"/>; downloads complete on <paramref name="mainThread"/> when given, else on a worker thread.</summary>
    public DownloadCache(string folder, MainThreadQueue? mainThread = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        this.mainThread = mainThread;
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The cache's folder.</summary>
    public string Folder { get; }

    /// <summary>The bounds a downloaded package must keep.</summary>
    public ContentPackageLimits Limits { get; set; } = ContentPackageLimits.Default;

    /// <summary>The largest download accepted, in bytes.</summary>
    public long MaxDownloadBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>True if the version of the URL is cached whole and checked (size and hash).</summary>
    public bool IsCached(string url, Hash128 version) => Verify(PathsFor(url, version), url);

    /// <summary>Whether the version's file and record are there and agree on the size; the file is not read.</summary>
    /// <remarks>Cheap enough for a frame. Whether the bytes are right is for <see cref="IsCached"/> or <see cref="IsCachedAsync"/>.</remarks>
    public bool HasRecord(string url, Hash128 version)
    {
        var paths = PathsFor(url, version);
        var meta = ReadMeta(paths.Meta);
        if (meta == null || meta.Url != url)
            return false;
        try
        {
            var info = new FileInfo(paths.Data);
            return info.Exists && info.Length == meta.Size;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>As <see cref="IsCached"/>, with the file hashed on a pool thread; the answer comes on the main thread when the cache has one.</summary>
    /// <remarks>A large package's first check takes far longer than a frame; this keeps it off the frame.</remarks>
    public Task<bool> IsCachedAsync(string url, Hash128 version, Action<bool>? completed = null)
    {
        var paths = PathsFor(url, version);
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() =>
        {
            bool cached;
            try
            {
                cached = Verify(paths, url);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cached = false;
            }
            void Deliver()
            {
                try
                {
                    completed?.Invoke(cached);
                }
                finally
                {
                    answer.TrySetResult(cached);
                }
            }
            if (mainThread != null)
                mainThread.Post(Deliver);
            else
                Deliver();
        });
        return answer.Task;
    }

    /// <summary>The checked file of the version, or none when it is not cached.</summary>
    public string? GetCachedPath(string url, Hash128 version)
    {
        var paths = PathsFor(url, version);
        return Verify(paths, url) ? paths.Data : null;
    }

    /// <summary>Reads the cached version whole, checked against its record; none when it is not cached (a damaged file is removed).</summary>
    public byte[]? ReadAllBytes(string url, Hash128 version)
    {
        var paths = PathsFor(url, version);
        var meta = ReadMeta(paths.Meta);
        if (meta == null || meta.Url != url || !File.Exists(paths.Data))
            return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(paths.Data);
        }
        catch (IOException)
        {
            return null;
        }
        if (data.Length != meta.Size || Hash128.Compute(data).ToString() != meta.Hash)
        {
            Remove(paths);
            return null;
        }
        return data;
    }

    /// <summary>Opens the cached version for reading; none when it is not cached.</summary>
    public Stream? Open(string url, Hash128 version)
    {
        var path = GetCachedPath(url, version);
        return path == null ? null : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>Stores <paramref name="data"/> as the version of the URL: written to a temporary file, checked, then renamed.</summary>
    /// <exception cref="InvalidDataException">The data does not pass <paramref name="check"/>.</exception>
    public void Store(string url, Hash128 version, ReadOnlySpan<byte> data, DownloadCheck? check = null)
    {
        var paths = PathsFor(url, version);
        var hash = Hash128.Compute(data);
        Check(check, data.Length, hash, url);
        Directory.CreateDirectory(paths.Folder);
        var temp = paths.Data + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            Commit(paths, temp, url, version, data.Length, hash);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Removes every cached or partial version of the URL except <paramref name="keep"/>.</summary>
    /// <remarks>A download runs it once its version is checked and stored, so the cache holds one version per URL.</remarks>
    /// <returns>The number of versions removed.</returns>
    public int DropOtherVersions(string url, Hash128 keep)
    {
        var folder = UrlFolder(url);
        if (!Directory.Exists(folder))
            return 0;
        var kept = keep.ToString();
        var removed = new HashSet<string>();
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            var version = name.Split('.')[0];
            if (version == kept)
                continue;
            if (TryDelete(file))
                removed.Add(version);
            verified.TryRemove(file, out _);
        }
        return removed.Count;
    }

    /// <summary>Removes everything cached.</summary>
    public void Clear()
    {
        verified.Clear();
        foreach (var dir in Directory.GetDirectories(Folder))
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A download writing there right now keeps its folder; its part is dropped on its next attempt.
            }
        }
    }

    /// <summary>Starts loading the content package at <paramref name="url"/> for <paramref name="version"/>: from the cache, or downloaded into it.</summary>
    public PackageDownload LoadFromCacheOrDownload(string url, Hash128 version, DownloadCheck? check = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var download = new PackageDownload(this, url, version, check, mainThread);
        download.Start();
        return download;
    }

    internal SemaphoreSlim GateFor(CachePaths paths) => gates.GetOrAdd(paths.Data, _ => new SemaphoreSlim(1, 1));

    internal CachePaths PathsFor(string url, Hash128 version)
    {
        ArgumentNullException.ThrowIfNull(url);
        var folder = UrlFolder(url);
        var stem = Path.Combine(folder, version.ToString());
        return new CachePaths(folder, stem + ".data", stem + ".meta", stem + ".part", stem + ".part.json");
    }

    internal static void Check(DownloadCheck? check, long size, Hash128 hash, string url)
    {
        if (check?.Size is { } expectedSize && expectedSize != size)
            throw new InvalidDataException($"{url} gave {size} bytes, not the {expectedSize} expected.");
        if (check?.Hash is { } expectedHash && expectedHash != hash)
            throw new InvalidDataException($"{url} gave data with the hash {hash}, not the {expectedHash} expected.");
    }

    /// <summary>Makes a checked temporary file the cached version: the data is renamed into place, then its record written.</summary>
    internal void Commit(CachePaths paths, string checkedFile, string url, Hash128 version, long size, Hash128 hash)
    {
        // Without its record the data does not count, so a kill between the two steps leaves nothing cached.
        TryDelete(paths.Meta);
        File.Move(checkedFile, paths.Data, overwrite: true);
        WriteAtomically(paths.Meta, JsonSerializer.SerializeToUtf8Bytes(new CacheMeta(url, version.ToString(), size, hash.ToString())));
        var info = new FileInfo(paths.Data);
        verified[paths.Data] = (info.Length, info.LastWriteTimeUtc);
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // On a full disk the half-written record must not stay behind taking room.
            TryDelete(temp);
        }
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool Verify(CachePaths paths, string url)
    {
        var meta = ReadMeta(paths.Meta);
        if (meta == null || meta.Url != url)
            return false;
        FileInfo info;
        try
        {
            info = new FileInfo(paths.Data);
            if (!info.Exists || info.Length != meta.Size)
                return false;
        }
        catch (IOException)
        {
            return false;
        }
        // Hashing a large file on every question would be slow; a file checked once is trusted until it changes.
        if (verified.TryGetValue(paths.Data, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc)
            return true;
        Hash128 hash;
        try
        {
            using var stream = new FileStream(paths.Data, FileMode.Open, FileAccess.Read, FileShare.Read);
            hash = Hash128.Compute(stream);
        }
        catch (IOException)
        {
            return false;
        }
        if (hash.ToString() != meta.Hash)
        {
            Remove(paths);
            return false;
        }
        verified[paths.Data] = (info.Length, info.LastWriteTimeUtc);
        return true;
    }

    private void Remove(CachePaths paths)
    {
        verified.TryRemove(paths.Data, out _);
        TryDelete(paths.Meta);
        TryDelete(paths.Data);
    }

    private string UrlFolder(string url) => Path.Combine(Folder, Hash128.Compute(url).ToString());

    private static CacheMeta? ReadMeta(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var meta = JsonSerializer.Deserialize<CacheMeta>(File.ReadAllBytes(path));
            return meta is { Url: not null, Hash: not null } ? meta : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal sealed record CacheMeta(string Url, string Version, long Size, string Hash);

    internal sealed record CachePaths(string Folder, string Data, string Meta, string Part, string PartMeta);
}
