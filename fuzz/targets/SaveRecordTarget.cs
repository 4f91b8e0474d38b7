using System.Security.Cryptography;
using System.Text;
using Kesto;

namespace Fuzz;

/// <summary>
/// The stored save value read by <c>JsonSaveData&lt;T&gt;.Load</c> into the game's record. The first byte chooses
/// what the rest is: the stored text itself (Base64, vector, cipher) or, to reach the JSON reader, the plaintext
/// enciphered with the right key. Load must never throw, and the record it gives must be sound.
/// </summary>
public sealed class SaveRecordTarget : IFuzzTarget
{
    public string Name => "save-record";

    public void Run(byte[] input)
    {
        var store = FuzzEngine.Current.Store;
        if (input.Length == 0)
            return;
        var rest = input.AsSpan(1);
        var stored = (input[0] & 1) == 0 ? Encoding.UTF8.GetString(rest) : Encipher(rest);
        store.SetString(UserSaveData.SaveDataKey, stored);
        var record = UserSaveData.Load();
        // A value that was read stays stored and must give a playable record; one that was not leaves a fresh record.
        if (UserSaveData.IsExist && (record.Level < 1 || record.BestScore < 0))
            throw new InvalidOperationException($"Load gave an unsound record: level {record.Level}, best score {record.BestScore}.");
        // Side entries pile up otherwise; the store is this process's own.
        store.DeleteAll();
    }

    private static string Encipher(ReadOnlySpan<byte> plain)
    {
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded);
        // The real writer draws a fresh vector; one drawn from the input keeps a run repeatable.
        var iv = SHA256.HashData(plain)[..16];
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(FuzzEngine.Key[..16]);
        return Convert.ToBase64String([.. iv, .. aes.EncryptCbc(padded, iv, PaddingMode.None)]);
    }
}
