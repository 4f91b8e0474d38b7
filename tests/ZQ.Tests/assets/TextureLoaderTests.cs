/*
 * Loads images over HTTP through the static TextureLoader and checks what reaches the callbacks,
 * the data folder and the store. Each test gets its own FaultServer and AssetGame, disposed with
 * the test object. A test publishes bytes, starts a load and, where a download is expected, runs
 * frames at real pace until a callback answers. The server's request count then tells a download
 * from a read of the local copy.
 */
using Engine.Rendering;
using TestServers;

namespace ZQ.Tests.assets;

/// <summary>Cached image downloads against the Kestrel fault server: versions, error answers, bad bytes and unsafe names.</summary>
public sealed class TextureLoaderTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly AssetGame game = new();

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPng();

    /// <summary>
    /// Compares path and query as a whole, so a request with a query string added would not be
    /// counted.
    /// </summary>
    private int Gets(string path) => server.Requests.Count(r => r.PathAndQuery == "/content/" + path);

    /// <summary>
    /// Runs one cached load to its end and returns what its callback gave. Either callback ends the
    /// wait, and the loader must be idle afterwards, so that a test can start the next load.
    /// </summary>
    private (Texture2D? Texture, string? Error) LoadOnCache(string url, string fileName, string hash)
    {
        Texture2D? texture = null;
        string? error = null;
        var ended = false;
        TextureLoader.LoadTextureOnCache(url, fileName, hash, t => { texture = t; ended = true; }, e => { error = e; ended = true; });
        Assert.True(RealClock.StepUntil(game.Game.Host, () => ended), "the load did not end");
        Assert.False(TextureLoader.IsLoading);
        return (texture, error);
    }

    [Fact]
    public void The_same_version_reads_the_local_copy_and_a_new_version_downloads_once_and_replaces_it()
    {
        var url = server.SetContent("img/a.png", Png(3, 2));
        Assert.Equal((3, 2), (LoadOnCache(url, "images/a.png", "v1").Texture!.Width, 2));
        Assert.Equal(1, Gets("img/a.png"));

        var (again, _) = LoadOnCache(url, "images/a.png", "v1");
        Assert.Equal(3, again!.Width);
        Assert.Equal(1, Gets("img/a.png"));

        // The address and the file name stay the same; the changed version string alone has to
        // trigger the second download.
        server.SetContent("img/a.png", Png(5, 4));
        var (updated, _) = LoadOnCache(url, "images/a.png", "v2");
        Assert.Equal((5, 4), (updated!.Width, updated.Height));
        Assert.Equal(2, Gets("img/a.png"));
        // The store keeps the version under the file name, and this is what the next load's
        // version is compared with.
        Assert.Equal("v2", game.Engine.Store.GetString("images/a.png"));
        Assert.Equal(Png(5, 4), File.ReadAllBytes(Path.Combine(game.Engine.Folders.PersistentDataPath, "images", "a.png")));
    }

    [Fact]
    public void PreLoadTexture_with_a_current_copy_calls_neither_callback()
    {
        var url = server.SetContent("img/p.png", Png(2, 2));
        var completed = 0;
        TextureLoader.PreLoadTexture(url, "p.png", "v1", () => completed++, e => Assert.Fail(e));
        Assert.True(RealClock.StepUntil(game.Game.Host, () => completed == 1));
        TextureLoader.PreLoadTexture(url, "p.png", "v1", () => completed++, e => Assert.Fail(e));
        // Gives a late callback a few frames to show itself before the count is checked.
        game.Step(3);
        Assert.Equal(1, completed);
        Assert.Equal(1, Gets("img/p.png"));
    }

    // An error answer, a page that is no image, and a PNG header claiming a huge picture.
    [Theory]
    [InlineData("status")]
    [InlineData("html")]
    [InlineData("huge")]
    public void An_answer_that_is_not_an_image_is_an_error_and_nothing_is_cached(string kind)
    {
        var url = kind switch
        {
            "status" => server.Url("status/503"),
            "html" => server.SetContent("img/b.png", "<html>portal</html>"u8.ToArray()),
            _ => server.SetContent("img/b.png", Huge()),
        };
        var (texture, error) = LoadOnCache(url, "b.png", "v1");
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(File.Exists(Path.Combine(game.Engine.Folders.PersistentDataPath, "b.png")));
        // A failed load must leave no version behind, just as it leaves no file.
        Assert.Null(game.Engine.Store.GetString("b.png"));
    }

    [Theory]
    [InlineData("../device.db")]
    [InlineData("images/../../x.png")]
    [InlineData("/etc/passwd")]
    public void A_file_name_that_leaves_the_data_folder_is_refused(string fileName)
    {
        var url = server.SetContent("img/c.png", Png(1, 1));
        string? error = null;
        TextureLoader.LoadTextureOnCache(url, fileName, "v1", _ => Assert.Fail("refused names load nothing"), e => error = e);
        // No frame has run since the call, so the refusal must come synchronously, before any
        // request is sent.
        Assert.NotNull(error);
        Assert.False(TextureLoader.IsLoading);
        Assert.Equal(0, Gets("img/c.png"));
    }

    /// <summary>
    /// A PNG's height field ends at byte 24: 8 bytes of signature, 4 of chunk length, 4 of type, 4
    /// of width and 4 of height. So 23 bytes is the longest input that is still too short.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(23)]
    public void GetTexture_refuses_bytes_too_short_for_a_header(int length) =>
        Assert.Throws<FormatException>(() => TextureLoader.GetTexture(Png(1, 1)[..length]));

    [Fact]
    public void A_sprite_covers_the_whole_downloaded_picture()
    {
        var url = server.SetContent("img/s.png", Png(4, 3));
        Engine.UI.Sprite? sprite = null;
        TextureLoader.LoadSprite(url, s => sprite = s, e => Assert.Fail(e));
        Assert.True(RealClock.StepUntil(game.Game.Host, () => sprite != null));
        Assert.Equal(new System.Numerics.Vector2(4, 3), sprite!.Size);
    }

    private static byte[] Huge()
    {
        // Starts from a real 1×1 PNG, so the signature and chunk layout are right. Width sits at
        // offset 16 and height at 20, both big-endian.
        var png = Png(1, 1);
        // Width and height of the header: 1,000,000 × 1,000,000.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 1_000_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 1_000_000);
        return png;
    }
}
