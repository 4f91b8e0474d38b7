/*
 * Checks how a headless engine loads content by resource name and by address, from real JSON files
 * in a temp folder. The constructor writes the files and then starts the host; the tests go
 * through host.Engine.Resources, which answers at once, or host.Engine.Assets, which gives a
 * handle that completes only as the test steps frames. xUnit makes a new instance of the class for
 * each test, so the folder and the host are never shared between tests.
 */
using Engine.Content;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Content;

public sealed class ContentStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kesto-content-").FullName;
    private readonly HeadlessHost host;

    public ContentStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Resources"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Addressables", "ScriptableObject", "Common"));
        File.WriteAllText(Path.Combine(root, "content", "Resources", "Tuning.json"), """{"speed":2.5,"name":"fast"}""");
        // The path below Addressables, without ".json", is the address the tests load:
        // "ScriptableObject/Common/Initialize Object Data".
        File.WriteAllText(Path.Combine(root, "content", "Addressables", "ScriptableObject", "Common", "Initialize Object Data.json"),
            """{"speed":7}""");
        host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = Path.Combine(root, "data"), ContentRoot = Path.Combine(root, "content") });
    }

    public void Dispose()
    {
        // The host goes before the folder, since its data and content folders both lie inside
        // root.
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The initial values differ from those in the files, so a test can tell a field that was read
    /// from one left alone. Neither file names untouched, so it must stay 42.
    /// </summary>
    public sealed class Tuning
    {
        public float speed = 1f;
        public string name = "default";
        public int untouched = 42;
    }

    [Fact]
    public void Resource_is_read_once_and_kept_and_a_missing_name_gives_none()
    {
        var resources = host.Engine.Resources;
        var first = resources.Load<Tuning>("Tuning");
        Assert.NotNull(first);
        Assert.Equal((2.5f, "fast", 42), (first.speed, first.name, first.untouched));
        // Load hands out the kept object again, while LoadFresh builds another one from the same
        // file.
        Assert.Same(first, resources.Load<Tuning>("Tuning"));
        Assert.NotSame(first, resources.LoadFresh<Tuning>("Tuning"));
        Assert.Null(resources.Load<Tuning>("Missing"));
        // A name that climbs out of the content folder throws, whereas a name that is merely
        // missing gives null.
        Assert.Throws<ArgumentException>(() => resources.Load<Tuning>("../../escape"));
    }

    [Fact]
    public void A_resource_that_does_not_read_is_told_once_however_often_it_is_asked_for_until_forgotten()
    {
        var file = Path.Combine(root, "content", "Resources", "Broken.json");
        File.WriteAllText(file, "{ not json");
        var resources = host.Engine.Resources;
        using var log = Engine.Diagnostics.Log.Capture();

        // A failed read is remembered as well: all 50 loads give null, but only one error is
        // logged.
        for (var i = 0; i < 50; i++)
            Assert.Null(resources.Load<Tuning>("Broken"));

        Assert.Single(log.Messages(Engine.Diagnostics.LogLevel.Error), m => m.Contains("'Broken'", StringComparison.Ordinal));
        File.WriteAllText(file, "{\"speed\": 3}");
        // Forget drops the remembered failure, so the next load reads the mended file and finds 3.
        resources.Forget<Tuning>("Broken");
        Assert.Equal(3f, resources.Load<Tuning>("Broken")!.speed);
    }

    [Fact]
    public void Registered_template_is_built_once_on_first_use()
    {
        var builds = 0;
        host.Engine.Resources.RegisterTemplate("Thing", () =>
        {
            builds++;
            return SceneObject.CreateTemplate("Thing");
        });
        var a = host.Engine.Resources.Load<SceneObject>("Thing");
        var b = host.Engine.Resources.Load<SceneObject>("Thing");
        Assert.Same(a, b);
        // The builder ran for the first Load only; the second returned the template already built.
        Assert.Equal(1, builds);
        Assert.True(a!.IsTemplate);
        Assert.Null(host.Engine.Resources.Load<SceneObject>("Nothing"));
    }

    [Fact]
    public void Address_load_completes_on_a_later_frame_with_status_and_result()
    {
        var handle = host.Engine.Assets.LoadAssetAsync<Tuning>("ScriptableObject/Common/Initialize Object Data");
        Assert.False(handle.IsDone);
        // No frame has the number -1, so the later comparison with startFrame also fails if
        // Completed is never raised.
        var completedAt = -1;
        handle.Completed += _ => completedAt = host.Engine.Time.FrameCount;
        var startFrame = host.Engine.Time.FrameCount;
        host.Step(2);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(7f, handle.Result!.speed);
        Assert.True(completedAt > startFrame);
        // The handle holds one reference to its address. Releasing it removes the entry
        // altogether, rather than leaving a count of 0, and clears the handle's Result.
        Assert.Equal(1, host.Engine.Assets.References["ScriptableObject/Common/Initialize Object Data"]);
        handle.Release();
        Assert.Null(handle.Result);
        Assert.False(host.Engine.Assets.References.ContainsKey("ScriptableObject/Common/Initialize Object Data"));
    }

    [Theory]
    [InlineData("Nope/Missing")]
    [InlineData("../outside")]
    [InlineData("")]
    public void Missing_address_fails_with_an_error(string address)
    {
        // An absent, an escaping and an empty address are all reported through the handle, not
        // thrown by the call itself.
        var handle = host.Engine.Assets.LoadAssetAsync<Tuning>(address);
        host.Step(2);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.IsType<AssetNotFoundException>(handle.Error);
        Assert.True(handle.Task.IsFaulted);
    }

    [Fact]
    public void Cancelled_load_fails_as_cancelled()
    {
        using var cts = new CancellationTokenSource();
        var handle = host.Engine.Assets.LoadAssetAsync<Tuning>("ScriptableObject/Common/Initialize Object Data", cts.Token);
        // Cancelled before any frame has run, while the load is still pending. The handle then
        // reads Failed, but its task ends as cancelled, not as faulted.
        cts.Cancel();
        host.Step(2);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.IsAssignableFrom<OperationCanceledException>(handle.Error);
        Assert.True(handle.Task.IsCanceled);
    }

    [Fact]
    public void Registered_template_address_builds_a_template()
    {
        // The address has no file behind it; the registered builder alone supplies the result.
        host.Engine.Assets.RegisterTemplate("Prefabs/Thing", () => SceneObject.CreateTemplate("Thing"));
        var handle = host.Engine.Assets.LoadAssetAsync<SceneObject>("Prefabs/Thing");
        host.Step(2);
        Assert.Equal("Thing", handle.Result!.Name);
    }
}
