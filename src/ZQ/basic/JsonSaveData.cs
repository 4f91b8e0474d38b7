using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Serialization;
using Engine.Storage;

namespace ZQ;

/// <summary>The base of records kept across restarts as enciphered JSON in the device key-value store.</summary>
/// <remarks>
/// The stored value is Base64(IV ‖ AES-CBC(JSON, zero-padded)) with a fresh 16-byte vector per save, under the key
/// Base64(UTF-8 of the type's full name); the cipher key is the first 16 characters of
/// <see cref="BasicConfig.EncryptHashKey"/>. Stored fields are the derived type's public fields and those marked
/// <see cref="Engine.StoredAttribute"/>. Main thread only.
/// </remarks>
public abstract class JsonSaveData<T>
    where T : JsonSaveData<T>, new()
{
    /// <summary>The length in bytes of the initialization vector at the head of a stored record.</summary>
    public const int BlockByteSize = 16;

    // The store whose last load of this record failed to read, so a fresh record cannot overwrite a value never seen.
    private static DeviceStore? unreadStore;

    static JsonSaveData() => ProcessStatics.Register(() => unreadStore = null);

    /// <summary>The store key of <typeparamref name="T"/>: Base64 of the UTF-8 bytes of its full name.</summary>
    public static string SaveDataKey { get; } = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(T).FullName!));

    /// <summary>Whether the store holds a record of <typeparamref name="T"/>.</summary>
    /// <remarks>An empty value holds no record: <see cref="Load"/> gives a new one for it, so its owner must not take it as stored.</remarks>
    public static bool IsExist => !string.IsNullOrEmpty(Store.GetString(SaveDataKey));

    private static DeviceStore Store => GameEngine.Current.Store;

    /// <summary>The stored record, or a new one when there is none or it cannot be read (it is then logged and removed).</summary>
    /// <remarks>
    /// An unreadable value is first kept under <see cref="UnreadableKeyPrefix"/> and the time, so a fixed build can
    /// still read it. When the configured key itself is unusable, or the store cannot be read, the failure is logged,
    /// the stored value is kept and <see cref="Save"/> refuses until a load succeeds.
    /// </remarks>
    public static T Load()
    {
        string? stored;
        try
        {
            stored = Store.GetString(SaveDataKey);
        }
        catch (IOException e)
        {
            // The value may be sound behind a store that failed once: keep it, and keep a fresh record from replacing it.
            Log.Error($"Load Error: {typeof(T).FullName}: {e.Message}");
            unreadStore = Store;
            return new T();
        }
        if (string.IsNullOrEmpty(stored))
        {
            unreadStore = null;
            return new T();
        }
        string key;
        try
        {
            key = CipherKey();
        }
        catch (Exception e)
        {
            // Without a usable key the stored value cannot be judged: keep it for a build that has the key.
            Log.Error($"Load Error: {typeof(T).FullName}: {e.Message}");
            return new T();
        }
        try
        {
            var bytes = Convert.FromBase64String(stored);
            if (bytes.Length < BlockByteSize)
                throw new FormatException($"The stored value is {bytes.Length} bytes, shorter than its {BlockByteSize}-byte vector.");
            var iv = bytes[..BlockByteSize];
            var plain = Encrypter.Decrypt(bytes[BlockByteSize..], key, iv, BlockByteSize * 8);
            var text = Encoding.UTF8.GetString(plain);
            var end = text.IndexOf('\0');
            var record = new T();
            PlainJson.Populate(end < 0 ? text : text[..end], record);
            record.OnLoaded();
            unreadStore = null;
            return record;
        }
        catch (Exception e)
        {
            Log.Error($"Load Error: {typeof(T).FullName}: {e.Message}");
            // The unreadable value is set aside, not lost; both changes are left unflushed, so the next save or
            // delete commits them together.
            Store.SetString(UnreadableKeyPrefix + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture), stored);
            Store.DeleteKey(SaveDataKey);
            unreadStore = null;
            return new T();
        }
    }

    /// <summary>The start of the store keys under which unreadable values of <typeparamref name="T"/> are kept, followed by the UTC time.</summary>
    public static string UnreadableKeyPrefix => SaveDataKey + ".unreadable-";

    /// <summary>Brings the values of a record just read into their sound ranges; a record type overrides it.</summary>
    protected virtual void OnLoaded()
    {
    }

    /// <summary>Writes this record under <see cref="SaveDataKey"/> and commits the store to disk.</summary>
    /// <remarks>A failure is logged and leaves the earlier stored value as it was.</remarks>
    public void Save()
    {
        if (ReferenceEquals(unreadStore, Store))
        {
            Log.Error($"Save Error: {typeof(T).FullName}: the stored record could not be read, so it is kept as it is.");
            Flush("Save Error");
            return;
        }
        try
        {
            var iv = Encrypter.GetIV(BlockByteSize * 8);
            var cipher = Encrypter.Encrypt(Encoding.UTF8.GetBytes(PlainJson.Serialize(this)), CipherKey(), iv, BlockByteSize * 8);
            var value = new byte[iv.Length + cipher.Length];
            iv.CopyTo(value, 0);
            cipher.CopyTo(value, iv.Length);
            Store.SetString(SaveDataKey, Convert.ToBase64String(value));
        }
        catch (Exception e)
        {
            Log.Error($"Save Error: {typeof(T).FullName}: {e.Message}");
        }
        Flush("Save Error");
    }

    /// <summary>Removes the stored record and commits the store to disk.</summary>
    public void Delete()
    {
        Store.DeleteKey(SaveDataKey);
        Flush("Delete Error");
    }

    private static void Flush(string what)
    {
        try
        {
            Store.Flush();
        }
        catch (IOException e)
        {
            // The change stays pending in the store and goes to disk with the next successful flush.
            Log.Error($"{what}: {typeof(T).FullName}: {e.Message}");
        }
    }

    private static string CipherKey() => BasicConfig.Instance.SaveCipherKey();
}
