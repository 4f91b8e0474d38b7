/*
 * Checks the observable wrapper over asset loading: when the load starts, how it fails and what
 * disposal silences. Each test builds its own unstarted headless game, then steps frames, because
 * a result arrives while the engine steps and not inside Subscribe.
 */
using Engine.Content;
using Engine.Diagnostics;

namespace Kesto.Tests;

public sealed class AddressableAssetManagerTests
{
    [Fact]
    public void Load_starts_on_subscription_and_keeps_its_handle()
    {
        using var game = new HeadlessGame(start: false);
        var address = RuntimeInitializer.InitializeObjectDataPath;
        var stream = AddressableAssetManager.LoadAsObservable<InitializeObjectData>(address);
        // Two frames pass with no subscriber, enough for an eager load to have left a reference.
        game.Step(2);
        Assert.False(game.Engine.Assets.References.ContainsKey(address));
        InitializeObjectData? loaded = null;
        var completed = false;
        using var _ = stream.Subscribe(d => loaded = d, () => completed = true);
        Assert.Null(loaded);
        game.Step(2);
        Assert.True(completed);
        Assert.Equal(new[] { "SceneLoader", "SoundManager" }, loaded!.InitializeObjectList.Select(t => t.Name));
        Assert.All(loaded.InitializeObjectList, t => Assert.True(t.IsTemplate));
        // The count is still 1 after completion, so completing the stream does not release the
        // handle.
        Assert.Equal(1, game.Engine.Assets.References[address]);
    }

    [Fact]
    public void Failed_load_logs_the_path_and_passes_the_services_error()
    {
        using var game = new HeadlessGame(start: false);
        Exception? error = null;
        using var _ = AddressableAssetManager.LoadAsObservable<string>("Sound/SE/Nothing").Subscribe(_ => { }, e => error = e);
        game.Step(2);
        Assert.IsType<AssetNotFoundException>(error);
        Assert.Equal(new[] { "AddressablesLoadに失敗しました。 path = Sound/SE/Nothing" }, game.Lines.Messages(LogLevel.Error));
    }

    [Fact]
    public void Disposed_load_reports_nothing()
    {
        using var game = new HeadlessGame(start: false);
        var events = 0;
        AddressableAssetManager.LoadAsObservable<string>("Sound/SE/Nothing").Subscribe(_ => events++, _ => events++).Dispose();
        // The failing test above reports the same address within two frames, so silence here comes
        // from the disposal.
        game.Step(2);
        Assert.Equal(0, events);
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
    }
}
