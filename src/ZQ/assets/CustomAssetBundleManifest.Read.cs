using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine;

namespace ZQ.AssetBundle;

// The file is one gzip stream. Decompressed, with N packages and little-endian integers:
//   N (int32); N names (text); N dependency counts (int32); for each package, its dependencies as int32 indexes into
//   the names; N content hashes (text, 32 hex digits); N file sizes (int64); N flags (one byte, non-zero is true).
// Text is an unsigned LEB128 byte length followed by that many bytes of UTF-8.
public sealed partial class CustomAssetBundleManifest
{
    /// <summary>The decompressed size a manifest may have unless the caller says otherwise: 64 MiB.</summary>
    public const long DefaultMaxDecompressedSize = 64L * 1024 * 1024;

    // Each package takes at least: a name (its length byte), a count (4), a hash (1 + 32), a size (8) and a flag (1).
    private const int MinBytesPerPackage = 1 + 4 + 33 + 8 + 1;
    private const int HashTextLength = 32;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Clears the map, then reads the manifest file's bytes into it.</summary>
    /// <exception cref="CustomManifestException">The bytes are not a valid manifest; the map is left empty.</exception>
    public void Load(byte[] data, long maxDecompressedSize = DefaultMaxDecompressedSize)
    {
        infoDic.Clear();
        LoadFromGZip(data, maxDecompressedSize);
    }

    /// <summary>Reads the manifest file's bytes into the map, which is filled only once the whole file has been read and checked.</summary>
    /// <exception cref="CustomManifestException">The bytes are not a valid manifest; the map is unchanged.</exception>
    public void LoadFromGZip(byte[] data, long maxDecompressedSize = DefaultMaxDecompressedSize)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (buffer, length) = Inflate(data, maxDecompressedSize);
        try
        {
            Decode(new Reader(buffer.AsSpan(0, length)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Decode(Reader reader)
    {
        var count = reader.ReadInt32("package count");
        if (count < 0)
            throw new CustomManifestException($"The package count {count} is negative.");
        if ((long)count * MinBytesPerPackage > reader.Remaining)
            throw new CustomManifestException($"The package count {count} is more than the {reader.Remaining} bytes left can hold.");

        var debugWatch = IsDebugMode() ? Stopwatch.StartNew() : null;
        var names = new string[count];
        var infos = new Info[count];
        var read = new Dictionary<string, Info>(count, StringComparer.Ordinal);
        var lowered = new HashSet<string>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var bytes = reader.ReadTextBytes("package name");
            var name = Utf8(bytes, "package name");
            if (!IsValidName(name))
                throw new CustomManifestException($"The package name \"{Printable(name)}\" is not valid: it must be plain path segments joined by \"/\", without \"..\", \"\\\", \":\", \"%\", \"?\", \"#\" or control characters.");
            var info = new Info { FileNameHash = FileNameHash(bytes) };
            if (!read.TryAdd(name, info))
                throw new CustomManifestException($"The package \"{name}\" is listed twice.");
            // Lookups lower-case the name asked for: "Core" beside "core" would quietly load core's file.
            if (!lowered.Add(Lower(name)))
                throw new CustomManifestException($"The package \"{name}\" is listed twice (names are compared in lower case).");
            names[i] = name;
            infos[i] = info;
        }
        if (debugWatch != null)
            ZQDebug.Log("CreateFileNameHash:" + debugWatch.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "ms");

        // Every package still owes its hash, size and flag; what is left beyond them bounds the dependency references.
        var tail = (long)count * (1 + HashTextLength + 8 + 1);
        var dependencyCounts = new int[count];
        long references = 0;
        for (var i = 0; i < count; i++)
        {
            var n = reader.ReadInt32("dependency count");
            if (n < 0)
                throw new CustomManifestException($"The dependency count {n} of \"{names[i]}\" is negative.");
            references += n;
            dependencyCounts[i] = n;
        }
        if (references * 4 > reader.Remaining - tail)
            throw new CustomManifestException($"The {references} dependency references are more than the bytes left can hold.");

        var edges = new int[count][];
        for (var i = 0; i < count; i++)
        {
            var indexes = new int[dependencyCounts[i]];
            var dependencies = new string[indexes.Length];
            for (var j = 0; j < indexes.Length; j++)
            {
                var index = reader.ReadInt32("dependency index");
                if ((uint)index >= (uint)count)
                    throw new CustomManifestException($"The dependency index {index} of \"{names[i]}\" is outside the {count} packages.");
                indexes[j] = index;
                dependencies[j] = names[index];
            }
            edges[i] = indexes;
            infos[i].Dependencies = dependencies;
        }

        for (var i = 0; i < count; i++)
            infos[i].Hash = reader.ReadHash(names[i]);
        for (var i = 0; i < count; i++)
            infos[i].FileSize = reader.ReadInt64("file size");
        for (var i = 0; i < count; i++)
            infos[i].ByPlatform = reader.ReadByte("platform flag") != 0;

        if (FindCycle(edges) is { } cycle)
            throw new CustomManifestException("The dependencies run in a cycle: " + string.Join(" -> ", cycle.Select(i => names[i])) + ".");

        if (infoDic.Count == 0)
        {
            infoDic = read;
            return;
        }
        for (var i = 0; i < count; i++)
        {
            if (infoDic.ContainsKey(names[i]) || GetInfo(names[i]) != null)
                throw new CustomManifestException($"The package \"{names[i]}\" is already in the manifest.");
        }
        for (var i = 0; i < count; i++)
            infoDic.Add(names[i], infos[i]);
    }

    /// <summary>The name hash of <see cref="GetAssetBunldeFileNameHash"/>, from the name's UTF-8 bytes as read.</summary>
    private static Hash128 FileNameHash(ReadOnlySpan<byte> name)
    {
        var length = name.Length + 4;
        var rented = length > 512 ? ArrayPool<byte>.Shared.Rent(length) : null;
        var text = rented != null ? rented.AsSpan(0, length) : stackalloc byte[length];
        "_{"u8.CopyTo(text);
        name.CopyTo(text[2..]);
        "}_"u8.CopyTo(text[(length - 2)..]);
        var hash = Hash128.Compute(text);
        if (rented != null)
            ArrayPool<byte>.Shared.Return(rented);
        return hash;
    }

    private static string Utf8(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new CustomManifestException($"A {what} is not valid UTF-8.");
        }
    }

    /// <summary>The decompressed bytes, checked against gzip's trailer (CRC-32 and length) and the size cap.</summary>
    /// <remarks>
    /// .NET's gzip stream returns a cut-off stream as if it were whole, so the trailer is checked here: a manifest cut
    /// short must not load half its packages. The trailer's length sizes the buffer only after it is checked against the cap.
    /// </remarks>
    private static (byte[] Buffer, int Length) Inflate(byte[] data, long maxDecompressedSize)
    {
        // 10 bytes of header and 8 of trailer at the least.
        if (data.Length < 18 || data[0] != 0x1f || data[1] != 0x8b)
            throw new CustomManifestException("The manifest is not a gzip file.");
        var expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 8));
        var expectedLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (expectedLength > maxDecompressedSize || expectedLength > Array.MaxLength)
        {
            // A file cut short ends in bytes that are no trailer at all: only a stream that really inflates past the
            // cap is too large; one that ends first is cut.
            if (!InflatesPast(data, Math.Min(maxDecompressedSize, Array.MaxLength)))
                throw new CustomManifestException("The manifest is cut short or damaged: its last 8 bytes are not the gzip trailer of what it holds.");
            throw new CustomManifestException($"The manifest's gzip trailer says it holds {expectedLength} bytes, more than the {maxDecompressedSize} allowed.");
        }
        var length = (int)expectedLength;
        var output = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        try
        {
            using (var gzip = new GZipStream(new MemoryStream(data, false), CompressionMode.Decompress))
            {
                var read = 0;
                while (read < length && gzip.Read(output, read, length - read) is var n and > 0)
                    read += n;
                if (read < length || gzip.ReadByte() >= 0)
                    throw new CustomManifestException("The manifest's length does not match its gzip trailer: the file is cut short or damaged.");
            }
            if (Crc32.HashToUInt32(output.AsSpan(0, length)) != expectedCrc)
                throw new CustomManifestException("The manifest's CRC-32 does not match its gzip trailer: the file is cut short or damaged.");
            return (output, length);
        }
        catch (Exception e)
        {
            ArrayPool<byte>.Shared.Return(output);
            if (e is InvalidDataException)
                throw new CustomManifestException("The manifest is not a valid gzip stream: " + e.Message, e);
            throw;
        }
    }

    /// <summary>Whether the gzip stream inflates to more than <paramref name="limit"/> bytes (read and dropped, never kept).</summary>
    private static bool InflatesPast(byte[] data, long limit)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, false), CompressionMode.Decompress);
            long total = 0;
            int n;
            while ((n = gzip.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > limit)
                    return true;
            }
            return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    // The timing line goes to the framework's log, which needs a running engine; tools read manifests without one.
    private static bool IsDebugMode() => Engine.Core.GameEngine.HasCurrent && ZQDebug.IsActiveLog;

    /// <summary>The packages of one dependency cycle in order, the first repeated at the end, or none.</summary>
    private static List<int>? FindCycle(int[][] edges)
    {
        // 0 unvisited, 1 on the current path, 2 done. Iterative, so a deep chain cannot overflow the stack.
        var state = new byte[edges.Length];
        var stack = new Stack<(int Node, int Next)>();
        for (var start = 0; start < edges.Length; start++)
        {
            if (state[start] != 0)
                continue;
            state[start] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next == edges[node].Length)
                {
                    state[node] = 2;
                    continue;
                }
                stack.Push((node, next + 1));
                var child = edges[node][next];
                if (state[child] == 1)
                {
                    var path = stack.Select(f => f.Node).Reverse().ToList();
                    var cycle = path.Skip(path.IndexOf(child)).ToList();
                    cycle.Add(child);
                    return cycle;
                }
                if (state[child] == 0)
                {
                    state[child] = 1;
                    stack.Push((child, 0));
                }
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> LowerHex(ReadOnlySpan<byte> text, Span<byte> into)
    {
        for (var i = 0; i < text.Length; i++)
            into[i] = text[i] is >= (byte)'A' and <= (byte)'F' ? (byte)(text[i] + 32) : text[i];
        return into[..text.Length];
    }

    /// <summary>The name with control characters shown as \uXXXX, so an error message stays one readable line.</summary>
    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    /// <summary>Reads the decompressed items, every length and count checked against the bytes left.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> data = bytes;
        private int position;

        public readonly int Remaining => data.Length - position;

        public int ReadInt32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public long ReadInt64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

        public byte ReadByte(string what) => Take(1, what)[0];

        public ReadOnlySpan<byte> ReadTextBytes(string what) => Take(ReadLength(what), what);

        public Hash128 ReadHash(string package)
        {
            var text = Take(ReadLength("hash"), "hash");
            // Written in lower case; another producer may write upper case, which is the same number.
            Span<byte> lower = stackalloc byte[HashTextLength];
            if (text.Length != HashTextLength || !Hash128.TryParse(LowerHex(text, lower), out var hash))
                throw new CustomManifestException($"The hash of \"{package}\" is not 32 hexadecimal digits.");
            return hash;
        }

        private int ReadLength(string what)
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Take(1, what)[0];
                if (shift == 28 && (b & 0x70) != 0)
                    break;
                value |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                {
                    if (value > (uint)Remaining)
                        throw new CustomManifestException($"A {what} of {value} bytes is longer than the {Remaining} bytes left.");
                    return (int)value;
                }
            }
            throw new CustomManifestException($"The length of a {what} is not a valid 32-bit LEB128 number.");
        }

        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > Remaining)
                throw new CustomManifestException($"The manifest ends inside a {what} at byte {position}.");
            var slice = data.Slice(position, count);
            position += count;
            return slice;
        }
    }
}
