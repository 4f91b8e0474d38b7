namespace Engine;

/// <summary>Reads a content file whole, but never more than a cap: a file that is larger (or endless, such as a link to
/// <c>/dev/zero</c>, whose length reads as zero) fails after cap + 1 bytes instead of filling memory.</summary>
public static class CappedFile
{
    /// <summary>The most a configuration or text asset may hold.</summary>
    public const int MaxTextBytes = 8 * 1024 * 1024;

    /// <summary>The most any other asset read whole (a sound, a font, a picture) may hold.</summary>
    public const int MaxBytes = 128 * 1024 * 1024;

    /// <summary>The file's bytes.</summary>
    /// <exception cref="IOException">It cannot be read, or holds more than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // A regular file says its length; anything else is read in steps, up to one byte past the cap.
        var known = stream.CanSeek && stream.Length > 0 ? stream.Length : -1;
        if (known > maxBytes)
            throw new IOException($"{path} holds {known} bytes, more than the {maxBytes} a content file may.");
        using var memory = new MemoryStream(known > 0 ? (int)known : 0);
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1L - memory.Length))) > 0)
        {
            memory.Write(buffer, 0, read);
            if (memory.Length > maxBytes)
                throw new IOException($"{path} holds more than the {maxBytes} bytes a content file may.");
        }
        return memory.ToArray();
    }

    /// <summary>The file's text (UTF-8, a byte-order mark skipped), at most <see cref="MaxTextBytes"/>.</summary>
    /// <exception cref="IOException">It cannot be read, or is larger.</exception>
    public static string ReadAllText(string path, int maxBytes = MaxTextBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
