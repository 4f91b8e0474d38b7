/*
 * Tests saving, loading and deleting of JSON records in the engine's store, including what happens
 * to a record when something fails. StoredValue reads the raw text behind a record, and Decode and
 * StoreJson handle that text with the platform's AES, so the stored format is checked
 * independently of the code that writes it. Restart reopens the game on the same data folder and
 * shows what really reached the disk. The failure tests separate a bad value, which is set aside
 * and replaced, from a bad key or store, which must leave the value untouched.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Storage;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class JsonSaveDataTests : IDisposable
{
    private readonly TempGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Bypasses Load, which would replace an unreadable value. It throws when nothing is stored, so
    /// a save that silently failed cannot pass as an empty text.
    /// </summary>
    private static string StoredValue<T>() where T : JsonSaveData<T>, new() =>
        GameEngine.Current.Store.GetString(JsonSaveData<T>.SaveDataKey) ?? throw new InvalidOperationException("nothing stored");

    /// <summary>Deciphers a stored value with the platform's AES directly: Base64(IV ‖ AES-CBC(zero-padded JSON)).</summary>
    private static (byte[] Raw, string Json) Decode(string stored)
    {
        var raw = Convert.FromBase64String(stored);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(TempGame.Key[..16]);
        var plain = aes.DecryptCbc(raw.AsSpan(16), raw.AsSpan(0, 16), PaddingMode.None);
        // JSON escapes a NUL inside a string, so the first zero byte can only be padding. There is
        // none when the JSON fills its blocks exactly; IndexOf then gives -1 and the whole buffer
        // is the text.
        var end = Array.IndexOf(plain, (byte)0);
        return (raw, Encoding.UTF8.GetString(plain, 0, end < 0 ? plain.Length : end));
    }

    /// <summary>Stores <paramref name="json"/> the way a save would, enciphered with the platform's AES directly.</summary>
    private static void StoreJson<T>(string json) where T : JsonSaveData<T>, new()
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // Rounds up to whole 16-byte blocks and adds nothing to a full one: "pancakes" is 8 bytes
        // and becomes 16, while {"level":"high"} is 16 and stays 16.
        var padded = new byte[(bytes.Length + 15) / 16 * 16];
        bytes.CopyTo(padded, 0);
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(TempGame.Key[..16]);
        GameEngine.Current.Store.SetString(JsonSaveData<T>.SaveDataKey, Convert.ToBase64String([.. iv, .. aes.EncryptCbc(padded, iv, PaddingMode.None)]));
    }

    [Fact]
    public void The_stored_value_is_readable_by_plain_AES_CBC_under_the_Base64_of_the_type_name()
    {
        // NotStored and Property are given values so that their absence from the JSON below means
        // something.
        new SampleSaveData { level = 3, bestScore = 41, Name = "ホットケーキ", NotStored = 1, Property = 2 }.Save();

        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("ZQ.Tests.basic.SampleSaveData")), SampleSaveData.SaveDataKey);
        var (raw, json) = Decode(StoredValue<SampleSaveData>());
        Assert.Equal("""{"level":3,"bestScore":41,"name":"ホットケーキ"}""", json);
        Assert.Equal(0, (raw.Length - 16) % 16);
    }

    /// <summary>
    /// The stored size is the 16-byte vector plus the padded JSON. 21 characters make 32 bytes and
    /// no extra block, so 48; 22 make 33, padded to 48, so 64; none make 11, padded to 16, so 32.
    /// </summary>
    [Theory]
    [InlineData(21, 48)]
    [InlineData(22, 64)]
    [InlineData(0, 32)]
    public void The_JSON_is_zero_padded_to_whole_blocks_after_the_vector(int textLength, int storedBytes)
    {
        // {"text":""} is 11 bytes, so 21 characters make exactly 32.
        var text = new string('p', textLength);
        new TextSaveData { text = text }.Save();

        var (raw, json) = Decode(StoredValue<TextSaveData>());

        Assert.Equal(storedBytes, raw.Length);
        Assert.Equal(11 + textLength, Encoding.UTF8.GetByteCount(json));
        Assert.Equal(text, TextSaveData.Load().text);
    }

    [Fact]
    public void Two_saves_store_different_texts_that_load_the_same()
    {
        var record = new SampleSaveData { level = 4, bestScore = 12 };
        record.Save();
        var first = StoredValue<SampleSaveData>();
        record.Save();
        var second = StoredValue<SampleSaveData>();

        // With the same key and the same JSON, CBC gives different output only if the vector
        // differs, so this shows that each save takes a new one.
        Assert.NotEqual(first, second);
        Assert.Equal(Decode(first).Json, Decode(second).Json);
    }

    [Fact]
    public void Saved_records_survive_a_restart_on_the_same_data_folder()
    {
        new SampleSaveData { level = 7, bestScore = 130, Name = "dish" }.Save();

        game.Restart();

        Assert.True(SampleSaveData.IsExist);
        var loaded = SampleSaveData.Load();
        // NotStored was neither set nor saved, so 9 is the value a new record starts with.
        Assert.Equal((7, 130, "dish", 9), (loaded.level, loaded.bestScore, loaded.Name, loaded.NotStored));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_and_Delete_commit_to_the_device_at_once(bool delete)
    {
        // Only level is set; the 5 and the empty name in the JSON expected below are the values of
        // a new record.
        var record = new SampleSaveData { level = 3 };
        record.Save();
        if (delete)
            record.Delete();

        // A second connection sees only what the engine's store has committed, while the engine still runs.
        using var other = new DeviceStore(GameEngine.Current.Store.DatabasePath);
        var stored = other.GetString(SampleSaveData.SaveDataKey);
        if (delete)
            Assert.Null(stored);
        else
            Assert.Equal("""{"level":3,"bestScore":5,"name":""}""", Decode(Assert.IsType<string>(stored)).Json);
    }

    [Fact]
    public void Nothing_stored_loads_a_new_record_and_stores_nothing()
    {
        Assert.False(SampleSaveData.IsExist);
        var loaded = SampleSaveData.Load();
        Assert.Equal((1, 5, ""), (loaded.level, loaded.bestScore, loaded.Name));
        // Asked again after Load, because loading must not store the new record it hands out.
        Assert.False(SampleSaveData.IsExist);
    }

    [Fact]
    public void A_field_absent_from_the_stored_JSON_keeps_its_constructor_value()
    {
        // The unknown field is ignored and the missing bestScore stays at 5.
        StoreJson<SampleSaveData>("""{"level":8,"unknown":[1,2]}""");
        var loaded = SampleSaveData.Load();
        Assert.Equal((8, 5), (loaded.level, loaded.bestScore));
    }

    [Fact]
    public void Delete_removes_the_record_for_good()
    {
        new SampleSaveData { level = 2 }.Save();
        // A different instance does the deleting: the key comes from the type name, so all
        // instances of a type share one stored record.
        new SampleSaveData().Delete();
        Assert.False(SampleSaveData.IsExist);

        game.Restart();

        Assert.False(SampleSaveData.IsExist);
        Assert.Equal(1, SampleSaveData.Load().level);
    }

    /// <summary>
    /// Each row breaks another stage: the Base64, the 16-byte vector, the block length (20 is no
    /// multiple of 16), and last the JSON inside a correctly enciphered value. The rows hold
    /// actions because the store they write to exists only once the test's own game is running.
    /// </summary>
    public static TheoryData<string, Action> UnreadableValues => new()
    {
        { "not Base64", () => GameEngine.Current.Store.SetString(SampleSaveData.SaveDataKey, "not base64!") },
        { "shorter than the vector", () => GameEngine.Current.Store.SetString(SampleSaveData.SaveDataKey, Convert.ToBase64String(new byte[10])) },
        { "not whole blocks", () => GameEngine.Current.Store.SetString(SampleSaveData.SaveDataKey, Convert.ToBase64String(new byte[16 + 20])) },
        { "not JSON", () => StoreJson<SampleSaveData>("pancakes") },
        { "JSON of the wrong shape", () => StoreJson<SampleSaveData>("""{"level":"high"}""") },
        { "a JSON array", () => StoreJson<SampleSaveData>("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void An_unreadable_value_is_logged_removed_and_replaced_by_a_new_record(string why, Action store)
    {
        _ = why; // names the case in the test list
        store();
        // Taken before Load, which removes the value from its usual key; the side entry must later
        // equal it exactly.
        var unreadable = StoredValue<SampleSaveData>();
        using var log = Log.Capture();

        var loaded = SampleSaveData.Load();

        Assert.Equal((1, 5), (loaded.level, loaded.bestScore));
        Assert.False(SampleSaveData.IsExist);
        // The value is kept aside, and the next save commits both the removal and the side entry.
        loaded.Save();
        // Reopening the folder proves that the side entry is on disk and not just in memory.
        game.Restart();
        Assert.Equal([unreadable], SideEntries());
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Load Error: ZQ.Tests.basic.SampleSaveData: ", error);
        Assert.DoesNotContain(TempGame.Key[..16], error);
    }

    private static string[] SideEntries()
    {
        var store = GameEngine.Current.Store;
        return store.Keys().Where(k => k.StartsWith(SampleSaveData.UnreadableKeyPrefix, StringComparison.Ordinal))
            .Select(k => store.GetString(k)!).ToArray();
    }

    /// <summary>
    /// The cipher key is the UTF-8 form of the first 16 characters, and AES takes only 16, 24 or 32
    /// bytes. "short-key" does not even have 16 characters.
    /// </summary>
    [Theory]
    [InlineData("short-key")]
    [InlineData("ホットケーキを皿にのせて高く重ねるゲーム")] // 16 characters of 3 bytes: 48 bytes, no AES key
    [InlineData("é123456789abcdefgh")] // 17 bytes
    [InlineData("éééééééééé123456")] // 26 bytes
    public void An_unusable_key_fails_both_ways_and_keeps_the_stored_record(string badKey)
    {
        // Saved under the good key, so there is a sound record that the wrong build could damage.
        new SampleSaveData { level = 6 }.Save();
        var before = StoredValue<SampleSaveData>();

        // A build whose key material cannot make a cipher key: nothing it does may cost the player the record.
        using (var wrongBuild = new TempGame(badKey, dataDir: game.DataDir))
        {
            using var log = Log.Capture();

            // A bad key says nothing about the value, so Load gives a new record but neither
            // removes the stored one nor sets it aside.
            Assert.Equal(1, SampleSaveData.Load().level);
            new SampleSaveData { level = 9 }.Save();

            Assert.Equal(before, StoredValue<SampleSaveData>());
            Assert.True(SampleSaveData.IsExist);
            Assert.Empty(SideEntries());
            var errors = log.Messages(LogLevel.Error);
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("Load Error: ZQ.Tests.basic.SampleSaveData: ", errors[0]);
            Assert.StartsWith("Save Error: ZQ.Tests.basic.SampleSaveData: ", errors[1]);
            // Nothing logged may reveal the key. Nine characters are compared because the shortest
            // key here has just nine.
            Assert.DoesNotContain(log.Messages(), m => m.Contains(badKey[..Math.Min(9, badKey.Length)], StringComparison.Ordinal));
        }

        // Back under the good key, the record still reads 6, not the 9 that the wrong build tried
        // to save.
        game.Restart();
        Assert.Equal(6, SampleSaveData.Load().level);
    }

    [Theory]
    [InlineData("ééééééééabcdefgh-rest")] // 24 bytes: AES-192
    [InlineData("ホットケーキéééééééééé-rest")] // 5 × 3 + 11 × 2 = 37 bytes: no key
    [InlineData("éééééééééééééééé")] // 32 bytes: AES-256
    public void A_key_of_several_byte_characters_works_when_it_makes_a_cipher_key(string key)
    {
        // Works out the expected outcome from the byte count: eight two-byte characters and eight
        // letters make 24, which is a key size. For an unusable key the save stores nothing, and
        // Load gives a new record with level 1.
        var usable = Encoding.UTF8.GetByteCount(key[..16]) is 16 or 24 or 32;
        using var other = new TempGame(key);
        new SampleSaveData { level = 4 }.Save();

        other.Restart();

        Assert.Equal(usable, SampleSaveData.IsExist);
        Assert.Equal(usable ? 4 : 1, SampleSaveData.Load().level);
    }

    // The test plays another program that opens the store's file with SQLite itself, so it alone may name SQLite.
#pragma warning disable RS0030
    [Fact]
    public void A_store_that_cannot_be_read_gives_a_fresh_record_and_keeps_the_stored_value()
    {
        new SampleSaveData { level = 6 }.Save();
        var before = StoredValue<SampleSaveData>();
        game.Restart();
        // Another program breaks the table under the open store: every read of it now fails.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={GameEngine.Current.Store.DatabasePath};Pooling=False"))
        {
            other.Open();
            using var rename = other.CreateCommand();
            rename.CommandText = "ALTER TABLE entries RENAME TO kept;";
            rename.ExecuteNonQuery();
        }
        using var log = Log.Capture();

        // Both calls meet the missing table. They must log and carry on, as an exception here
        // would end the test.
        var loaded = SampleSaveData.Load();
        loaded.Save();

        Assert.Equal(1, loaded.level);
        var errors = log.Messages(LogLevel.Error);
        Assert.StartsWith("Load Error: ZQ.Tests.basic.SampleSaveData: ", errors[0]);
        Assert.StartsWith("Save Error: ZQ.Tests.basic.SampleSaveData: ", errors[1]);
        // The table gets its name back so that the value can be read again; finding the same text
        // shows that neither failed call replaced it.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={GameEngine.Current.Store.DatabasePath};Pooling=False"))
        {
            other.Open();
            using var back = other.CreateCommand();
            back.CommandText = "ALTER TABLE kept RENAME TO entries;";
            back.ExecuteNonQuery();
        }
        game.Restart();
        Assert.Equal(before, StoredValue<SampleSaveData>());
    }
#pragma warning restore RS0030
}
