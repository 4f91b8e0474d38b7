/*
 * Tests the address-keyed, reference-counted loader against a headless game whose asset folder
 * holds one text file. The loading tests go through Load, which steps the game until the task
 * ends, and then compare the loader's own count, read from its debug text, with the number of
 * handles the engine still holds. The loader is a singleton that outlives a test, so it is reset
 * before and after each one.
 */
using Engine.Core;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public sealed class AddressableAssetLoaderTests : IDisposable
{
    private readonly AssetGame game = new();

    public AddressableAssetLoaderTests()
    {
        AddressableAssetLoader.ResetInstance();
        var folder = game.Engine.Assets.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "Text"));
        // The address is the path below the asset folder without the extension, so this file loads
        // as "Text/hello".
        File.WriteAllText(Path.Combine(folder, "Text", "hello.txt"), "hello");
    }

    public void Dispose()
    {
        // The loader is reset first, while the engine that its handles belong to still exists.
        AddressableAssetLoader.ResetInstance();
        game.Dispose();
    }

    public sealed class Marker : Behaviour
    {
    }

    private T Load<T>(string address) where T : class
    {
        var task = AddressableAssetLoader.Instance.LoadAsset<T>(address, CancellationToken.None);
        // The load needs frames to finish, and only this thread steps them, so waiting on the task
        // here instead would hang.
        Assert.True(game.Game.Host.StepUntil(() => task.IsCompleted, 10));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// An address without an entry reads as 0, the same as one whose handles were all given back.
    /// </summary>
    private int EngineHandles(string address) => game.Engine.Assets.References.GetValueOrDefault(address);

    [Fact]
    public void Each_release_gives_one_engine_handle_back_and_the_last_one_drops_the_object()
    {
        var loader = AddressableAssetLoader.Instance;
        Assert.Equal("hello", Load<string>("Text/hello"));
        Load<string>("Text/hello");
        Assert.Equal(2, EngineHandles("Text/hello"));

        loader.Release("Text/hello");
        Assert.Equal(1, EngineHandles("Text/hello"));
        Assert.Contains("Text/hello\n", loader.GetDebugLogs());
        loader.Release("Text/hello");
        Assert.Equal(0, EngineHandles("Text/hello"));
        // The last release takes the object out of LoadedData but leaves its count listed at 0. A
        // further release must not take it to -1.
        Assert.Equal("[LoadedData]\n\n[ReferenceCount]\nText/hello : 0\n", loader.GetDebugLogs());
        loader.Release("Text/hello");
        Assert.Equal("[LoadedData]\n\n[ReferenceCount]\nText/hello : 0\n", loader.GetDebugLogs());
    }

    [Fact]
    public void A_forced_release_and_ReleaseAll_give_every_handle_back()
    {
        var loader = AddressableAssetLoader.Instance;
        Load<string>("Text/hello");
        Load<string>("Text/hello");
        loader.Release("Text/hello", isForceRelease: true);
        Assert.Equal(0, EngineHandles("Text/hello"));

        Load<string>("Text/hello");
        Load<string>("Text/hello");
        loader.ReleaseAll();
        Assert.Equal(0, EngineHandles("Text/hello"));
        // ReleaseAll clears the count lines too, where single releases would leave "Text/hello :
        // 0".
        Assert.Equal("[LoadedData]\n\n[ReferenceCount]\n", loader.GetDebugLogs());
    }

    [Fact]
    public void A_component_is_taken_from_the_addressed_template()
    {
        game.Engine.Assets.RegisterTemplate("Prefabs/Marker", () =>
        {
            var template = SceneObject.CreateTemplate("marker");
            template.AddComponent<Marker>();
            return template;
        });
        var marker = Load<Marker>("Prefabs/Marker");
        Assert.Equal("marker", marker.SceneObject.Name);
        Assert.Contains("Prefabs/Marker : 1", AddressableAssetLoader.Instance.GetDebugLogs());
    }

    [Fact]
    public void Releasing_an_address_never_loaded_does_nothing() =>
        AddressableAssetLoader.Instance.Release("nowhere");

    /// <summary>
    /// Crystal and World pad the number to three digits, Worker and WorkerBase to two, so 7 gives
    /// Crystal007 but Worker07. None has no address.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Crystal, 7, "Prefabs/Crystals/Crystal007")]
    [InlineData(ResourceType.Worker, 7, "Prefabs/Workers/Worker07")]
    [InlineData(ResourceType.WorkerBase, 12, "Prefabs/WorkerBases/WorkerBase12")]
    [InlineData(ResourceType.World, 3, "Prefabs/Worlds/World003")]
    [InlineData(ResourceType.None, 3, "")]
    public void ResourceCommand_formats_the_address_of_its_kind(ResourceType type, int n, string expected) =>
        Assert.Equal(expected, new ResourceCommand<string>(type, n).ResourceName);
}
