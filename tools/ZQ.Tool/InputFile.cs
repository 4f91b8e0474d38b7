namespace ZQ.Tool;

/// <summary>Reads a file the user named, never more than a cap: a device such as <c>/dev/zero</c> or a huge file fails in one line.</summary>
internal static class InputFile
{
    /// <summary>The cap for settings files, which are a few hundred bytes.</summary>
    public const long SettingsCap = 1L << 20;

    /// <summary>The cap for JSON documents to compare.</summary>
    public const long DocumentCap = 16L << 20;

    /// <summary>The file's bytes, read up to <paramref name="cap"/>.</summary>
    /// <exception cref="CommandFailure">The file cannot be read, or holds more than <paramref name="cap"/> bytes.</exception>
    public static byte[] ReadBytes(string path, long cap)
    {
        if (path.Length == 0)
            throw new CommandFailure("an empty text is not a file name");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The length of a device or a pipe says nothing, so the cap is kept by counting what is read.
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > cap)
                    throw new CommandFailure($"{path} is larger than {cap} bytes");
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new CommandFailure($"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>The file's text (UTF-8), read up to <paramref name="cap"/> bytes.</summary>
    /// <exception cref="CommandFailure">The file cannot be read, or holds more than <paramref name="cap"/> bytes.</exception>
    public static string ReadText(string path, long cap)
    {
        var bytes = ReadBytes(path, cap);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
