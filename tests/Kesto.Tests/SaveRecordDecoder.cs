/*
 * Decrypts a save record with the platform's AES and the key found in the given content folder, so
 * a test can read what was stored without calling the code that stored it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kesto.Tests;

/// <summary>Decodes a stored save record independently of the framework: Base64(IV ‖ AES-128-CBC(JSON, zero padding)).</summary>
internal static class SaveRecordDecoder
{
    public static string DecodeJson(string stored, string contentRoot)
    {
        var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "Resources", "ZQ.Basic.Config.json")));
        // The key is the first 16 characters, which must be ASCII to give the 16 bytes of AES-128.
        var key = Encoding.UTF8.GetBytes(config.RootElement.GetProperty("encryptHashKey").GetString()![..16]);
        var bytes = Convert.FromBase64String(stored);
        // The smallest record is 32 bytes: the IV and one cipher block.
        Assert.True(bytes.Length >= 32 && bytes.Length % 16 == 0, $"stored record of {bytes.Length} bytes");
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(bytes.AsSpan(16), bytes.AsSpan(0, 16), PaddingMode.None);
        // JSON text holds no raw zero byte, so the first one starts the padding. Text that fills
        // its last block has none, and the whole array is used.
        var end = Array.IndexOf(plain, (byte)0);
        return Encoding.UTF8.GetString(plain, 0, end < 0 ? plain.Length : end);
    }
}
