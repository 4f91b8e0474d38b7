using System.Buffers.Binary;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

namespace ZQ;

/// <summary>Downloads images by URL into textures or sprites, optionally keeping a copy in the persistent data folder by version.</summary>
/// <remarks>
/// A cached image is the file <c>{persistent data folder}/{fileName}</c> with its version stored in the device store
/// under <c>fileName</c>; it is downloaded again only when the caller's version differs or the file is gone. A download
/// is an error unless it answers 2xx; the bytes are checked and decoded before anything is written, the file is written
/// beside and renamed, and the version is stored only after both. A <c>fileName</c> that leaves the data folder is
/// refused. Callbacks may be none; failures then go unreported. Main thread only.
/// </remarks>
public static class TextureLoader
{

    static TextureLoader() => ProcessStatics.Register(ResetState);
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly List<string> loadingList = new();

    /// <summary>The largest width or height accepted from an image header, in pixels.</summary>
    public static int MaxDimension { get; set; } = 8192;

    /// <summary>The largest image download accepted, in bytes.</summary>
    public static long MaxDownloadBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Whether any download is in flight.</summary>
    public static bool IsLoading => loadingList.Count > 0;

    /// <summary>The texture from the local copy if its version is <paramref name="hash"/>, else downloaded, stored, and then given.</summary>
    public static void LoadTextureOnCache(string filePath, string fileName, string hash, Action<Texture2D>? completeEvent, Action<string>? errorEvent) =>
        OnCache(filePath, fileName, hash, true, completeEvent, errorEvent);

    /// <summary>As <see cref="LoadTextureOnCache"/>, the texture turned into a sprite of the whole picture.</summary>
    public static void LoadSpriteOnCache(string filePath, string fileName, string hash, Action<Sprite>? completeEvent, Action<string>? errorEvent) =>
        OnCache(filePath, fileName, hash, true, completeEvent == null ? null : t => completeEvent(ToSprite(t, fileName)), errorEvent);

    /// <summary>Downloads and decodes the image, keeping no copy.</summary>
    public static void LoadTexture(string filePath, Action<Texture2D>? completeEvent, Action<string>? errorEvent) =>
        Download(filePath, errorEvent, bytes =>
        {
            var texture = GetTexture(bytes);
            completeEvent?.Invoke(texture);
        });

    /// <summary>As <see cref="LoadTexture"/>, as a sprite.</summary>
    public static void LoadSprite(string filePath, Action<Sprite>? completeEvent, Action<string>? errorEvent) =>
        LoadTexture(filePath, completeEvent == null ? null : t => completeEvent(ToSprite(t, filePath)), errorEvent);

    /// <summary>Makes the local copy current without handing out a texture; with a current copy it calls neither callback.</summary>
    public static void PreLoadTexture(string filePath, string fileName, string hash, Action? completeEvent, Action<string>? errorEvent) =>
        OnCache(filePath, fileName, hash, false, completeEvent == null ? null : _ => completeEvent(), errorEvent);

    /// <summary>Decodes PNG bytes into a texture, after checking the signature and the header's size.</summary>
    /// <exception cref="FormatException">The bytes are not a PNG image within <see cref="MaxDimension"/>.</exception>
    public static Texture2D GetTexture(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckImage(bytes);
        return Texture2D.FromPng(bytes);
    }

    /// <summary>Checks the bytes before anything is sized from their header: a PNG signature, at least 24 bytes, and a width and height within bounds.</summary>
    private static void CheckImage(byte[] bytes)
    {
        if (bytes.Length < 24)
            throw new FormatException($"An image of {bytes.Length} bytes is too short to hold a PNG header.");
        if (!bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            throw new FormatException("The bytes are not a PNG image.");
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new FormatException($"An image of {width} × {height} pixels is outside 1 to {MaxDimension} on a side.");
    }

    private static void OnCache(string filePath, string fileName, string hash, bool decode, Action<Texture2D>? completeEvent, Action<string>? errorEvent)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(hash);
        var engine = GameEngine.Current;
        if (LocalPath(engine, fileName) is not { } localPath)
        {
            errorEvent?.Invoke($"The file name \"{fileName}\" leaves the data folder.");
            return;
        }
        var stored = engine.Store.GetString(fileName) ?? "";
        if (stored.Length == 0 || stored != hash || !File.Exists(localPath))
        {
            Download(filePath, errorEvent, bytes =>
            {
                // Decoded first: bytes that are not an image are never written or versioned.
                var texture = GetTexture(bytes);
                Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
                var temporary = localPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
                try
                {
                    File.WriteAllBytes(temporary, bytes);
                    File.Move(temporary, localPath, overwrite: true);
                }
                finally
                {
                    File.Delete(temporary);
                }
                engine.Store.SetString(fileName, hash);
                engine.Store.Flush();
                completeEvent?.Invoke(texture);
            });
            return;
        }
        if (!decode)
            return;
        Texture2D cached;
        try
        {
            cached = GetTexture(File.ReadAllBytes(localPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            errorEvent?.Invoke(e.Message);
            return;
        }
        completeEvent?.Invoke(cached);
        ZQDebug.LogFormat("Read: {0}", localPath);
    }

    private static void Download(string filePath, Action<string>? errorEvent, Action<byte[]> succeeded)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(filePath);
        }
        catch (ArgumentException e)
        {
            errorEvent?.Invoke(e.Message);
            return;
        }
        request.MaxResponseBytes = MaxDownloadBytes;
        loadingList.Add(filePath);
        request.Completed += done =>
        {
            try
            {
                if (done.Result != WebRequestResult.Success || done.Bytes is not { } bytes)
                {
                    errorEvent?.Invoke(done.Error ?? "The download brought no data.");
                    return;
                }
                try
                {
                    succeeded(bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
                {
                    errorEvent?.Invoke(e.Message);
                }
            }
            finally
            {
                // Whatever happened, this download is over.
                loadingList.Remove(filePath);
                done.Dispose();
            }
        };
        request.Send();
    }

    private static string? LocalPath(GameEngine engine, string fileName)
    {
        if (fileName.Length == 0 || Path.IsPathRooted(fileName))
            return null;
        var root = Path.GetFullPath(engine.Folders.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private static Sprite ToSprite(Texture2D texture, string name) => Sprite.Create(texture.Width, texture.Height, texture.GetRawData(), default, name);

    /// <summary>Forgets the downloads in flight.</summary>
    /// <remarks>For test fixtures.</remarks>
    internal static void ResetState() => loadingList.Clear();
}
