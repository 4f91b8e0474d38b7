/*
 * Drives cached bundle entries by hand through loading, failing, sharing and release, with small
 * in-memory packages so that no loader or disk is involved. A new entry already holds one
 * reference, and Register adds another, which the expected counts below rely on. LoadCompleted and
 * Error use up the waiting callbacks, while Release lowers the count and passes the release on to
 * the dependencies once the entry itself goes.
 */
using Engine.Content;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public class CachedAssetBundleDataTests
{
    private static ContentPackage Package() => ContentPackage.Load(new ContentPackageWriter("p").ToArray());

    [Fact]
    public void Total_progress_averages_the_entry_and_its_dependencies_once_started()
    {
        var loaded = new CachedAssetBundleData("l", null, null, null);
        loaded.LoadCompleted(Package());
        var half = new CachedAssetBundleData("h", null, null, null) { IsStartLoading = true, Progress = 0.5f };
        var entry = new CachedAssetBundleData("e", [loaded, half], null, null, null) { Progress = 0.25f };

        // Own progress and the dependencies' progress are ignored until IsStartLoading is set.
        Assert.Equal(0f, entry.TotalProgress);
        entry.IsStartLoading = true;
        // The loaded dependency counts as 1, so (0.25 + 1 + 0.5) / 3 = 7/12.
        Assert.Equal(7f / 12f, entry.TotalProgress, 6);
        entry.LoadCompleted(Package());
        // Completion of the entry alone gives 1, although one dependency still stands at 0.5.
        Assert.Equal(1f, entry.TotalProgress);
    }

    [Fact]
    public void Register_on_a_loaded_entry_completes_at_once_and_counts()
    {
        var entry = new CachedAssetBundleData("e", null, null, null);
        var package = Package();
        entry.LoadCompleted(package);
        ContentPackage? got = null;

        entry.Register(p => got = p, null);

        Assert.Same(package, got);
        Assert.Equal(2, entry.ReferenceCount);
    }

    [Fact]
    public void Waiting_callbacks_run_once_and_an_error_without_a_waiting_completion_calls_none()
    {
        var completions = 0;
        var errors = 0;
        var entry = new CachedAssetBundleData("e", _ => completions++, _ => errors++, null);
        entry.LoadCompleted(Package());
        entry.LoadCompleted(Package());
        Assert.Equal(1, completions);

        // With no completion waiting, the error callback is skipped, yet the entry is still marked
        // as failed.
        var bare = new CachedAssetBundleData("b", null, _ => errors++, null);
        bare.Error(new AssetBundleException(ErrorType.Null));
        Assert.Equal(0, errors);
        Assert.True(bare.IsError);

        var waiting = new CachedAssetBundleData("w", _ => { }, _ => errors++, null);
        waiting.Error(new AssetBundleException(ErrorType.Null));
        waiting.Error(new AssetBundleException(ErrorType.Null));
        Assert.Equal(1, errors);
    }

    [Fact]
    public void Every_waiting_callback_runs_even_when_one_throws()
    {
        var ran = 0;
        var entry = new CachedAssetBundleData("e", _ => throw new InvalidOperationException("first"), null, null);
        entry.Register(_ => ran++, null);

        // The first callback's exception still reaches the caller, but only after the second
        // callback has run.
        Assert.Throws<InvalidOperationException>(() => entry.LoadCompleted(Package()));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Release_counts_down_then_unloads_and_returns_the_released_dependencies_before_the_entry()
    {
        var shared = new CachedAssetBundleData("d", null, null, null);
        // This second reference keeps the shared dependency alive when the entry lets go of it.
        shared.Register(null, null);
        var only = new CachedAssetBundleData("o", null, null, null);
        var entry = new CachedAssetBundleData("e", [shared, only], null, null, null);
        entry.Register(null, null);
        var package = Package();
        entry.LoadCompleted(package);

        // Going from 2 to 1 must leave the dependencies alone; otherwise shared would end at 0
        // below.
        Assert.Empty(entry.Release(false));
        Assert.Equal(1, entry.ReferenceCount);
        Assert.False(package.IsUnloaded);

        Assert.Equal([only, entry], entry.Release(true));
        Assert.True(package.IsUnloaded);
        Assert.Null(entry.AssetBundle);
        Assert.Equal(1, shared.ReferenceCount);
        // A further release of an entry that is already gone returns nothing and does not lower
        // shared again.
        Assert.Empty(entry.Release(false));
    }

    [Fact]
    public void A_forced_release_drops_the_entry_at_once_but_only_one_reference_of_each_dependency()
    {
        var dependency = new CachedAssetBundleData("d", null, null, null);
        dependency.Register(null, null);
        var entry = new CachedAssetBundleData("e", [dependency], null, null, null);
        entry.Register(null, null);
        entry.Register(null, null);

        // The entry's three references go in one call, while the dependency drops from 2 to 1 and
        // so is not returned.
        Assert.Equal([entry], entry.Release(false, isForceRelease: true));
        Assert.True(entry.IsReleased);
        Assert.Equal(1, dependency.ReferenceCount);
    }
}
