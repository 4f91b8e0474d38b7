/*
 * Checks who owns a loaded object and when it is released, for disposable resources, the
 * reference-counting and caching loaders, the split by predicate and the load of several names.
 * The loader tests wrap a Source, drive the loader, and read the source's Loads and Disposed lists
 * to see what reached it. Streams that end at once are read through Take; with Deferred set, an
 * async load stays open until the test calls Finish with its key. The tests of dropped resources
 * start an AssetGame and force a garbage collection instead, because the release has to travel
 * from the finalizer to the engine's main thread.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using System.Runtime.CompilerServices;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

/// <summary>The disposable resources and the loader combinators, over a fake source that counts loads and disposals.</summary>
public sealed class ResourceLoaderTests
{
    private sealed class Thing(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>A source whose loads are counted and whose resources record their disposal; async loads finish when told.</summary>
    private sealed class Source : IResourceLoader<Thing>
    {
        /// <summary>
        /// One entry per load that reaches the source, in order, missing names included; a hit in a
        /// loader's cache adds nothing.
        /// </summary>
        public List<string> Loads { get; } = new();

        public List<string> Disposed { get; } = new();

        /// <summary>
        /// Names for which Load gives null. The attempt is still counted in Loads.
        /// </summary>
        public HashSet<string> Missing { get; } = new();

        public Dictionary<string, AsyncSubject<IDisposableResource<Thing>?>> Pending { get; } = new();

        /// <summary>
        /// Affects LoadAsync alone; Load answers at once either way, so a test can mix a ready
        /// resource with pending ones.
        /// </summary>
        public bool Deferred { get; set; }

        public IDisposableResource<Thing>? Load(string name)
        {
            Loads.Add(name);
            return Missing.Contains(name) ? null : Make(name);
        }

        /// <summary>
        /// Defer runs the body once per subscription, so Loads counts subscriptions rather than
        /// calls. That is how a test can tell a shared load from a repeated one.
        /// </summary>
        public IObservable<IDisposableResource<Thing>?> LoadAsync(string name) => Observable.Defer(() =>
        {
            if (!Deferred)
                return Observable.Return(Load(name));
            Loads.Add(name);
            var subject = new AsyncSubject<IDisposableResource<Thing>?>();
            // The number is the count of all loads so far, this one included, so two open loads of
            // "a" get the keys "a#1" and "a#2". Synchronous loads count as well: after Load("b"),
            // a deferred load of "a" is "a#2".
            Pending[name + "#" + Loads.Count] = subject;
            return subject;
        });

        /// <summary>
        /// Completes one deferred load with a new Thing named by the part of the key before '#'.
        /// Missing is not consulted here, and an unknown or already finished key throws.
        /// </summary>
        public void Finish(string key)
        {
            var subject = Pending[key];
            Pending.Remove(key);
            subject.OnNext(Make(key.Split('#')[0]));
            // An AsyncSubject holds its value back until completion, so OnNext alone would deliver
            // nothing.
            subject.OnCompleted();
        }

        /// <summary>
        /// Each call makes a distinct Thing, which lets tests compare by reference.
        /// Disposable.Create runs its action at most once, so one resource adds its name to
        /// Disposed at most once.
        /// </summary>
        private IDisposableResource<Thing> Make(string name) =>
            DisposableResource.Create(System.Reactive.Disposables.Disposable.Create(() => Disposed.Add(name)), new Thing(name));
    }

    /// <summary>
    /// Reads a stream that ends during Subscribe: it returns the last value, or the default if
    /// there was none. It does not wait, so a pending load fails the assertion, and an error in the
    /// stream is thrown because no error handler is given.
    /// </summary>
    private static T? Take<T>(IObservable<T> stream)
    {
        T? value = default;
        var done = false;
        stream.Subscribe(v => value = v, () => done = true);
        Assert.True(done, "the stream did not end");
        return value;
    }

    [Fact]
    public void Disposing_a_resource_twice_does_its_work_once()
    {
        var runs = 0;
        // Covers a release delegate with a value factory, a ready disposable with a value, and a
        // hook added to an existing resource. The last one wraps an empty disposable, so its
        // single run can come from the hook alone.
        var resources = new IDisposableResource<Thing>[]
        {
            DisposableResource.Create(() => runs++, () => new Thing("a")),
            DisposableResource.Create(System.Reactive.Disposables.Disposable.Create(() => runs++), new Thing("b")),
            DisposableResource.DoOnDispose(DisposableResource.Create(System.Reactive.Disposables.Disposable.Empty, new Thing("c")), () => runs++),
        };
        foreach (var r in resources)
        {
            r.Dispose();
            r.Dispose();
        }
        Assert.Equal(3, runs);
        // Value is first read after disposal here: the resource with a factory gives null, while
        // the one that was handed its object still returns it.
        Assert.Null(resources[0].Value);
        Assert.Equal("b", resources[1].Value?.Name);
    }

    [Fact]
    public void RefCountLoader_shares_one_object_until_the_last_handle_goes_then_loads_again()
    {
        var source = new Source();
        var loader = source.ToRefCountLoader();
        var first = Take(loader.LoadAsync("a"))!;
        var second = Take(loader.LoadAsync("a"))!;
        Assert.Same(first.Value, second.Value);
        Assert.Equal(["a"], source.Loads);

        // One of two handles goes, so the object must stay alive and cached.
        first.Dispose();
        Assert.Empty(source.Disposed);
        Assert.Contains("a", loader.CachedNames);
        second.Dispose();
        Assert.Equal(["a"], source.Disposed);
        Assert.Empty(loader.CachedNames);

        // The entry left the cache with its last handle, so this load has to reach the source
        // again.
        using var third = Take(loader.LoadAsync("a"));
        Assert.Equal(["a", "a"], source.Loads);
    }

    [Fact]
    public void RefCountLoader_UnloadAll_disposes_at_once_and_leaves_outstanding_handles_inert()
    {
        var source = new Source();
        var loader = source.ToRefCountLoader();
        var a1 = Take(loader.LoadAsync("a"))!;
        // The synchronous Load joins the entry the async load made; "a" is disposed once below
        // although it has two handles.
        var a2 = loader.Load("a")!;
        var b = Take(loader.LoadAsync("b"))!;

        loader.UnloadAll();
        // Sorted because the order in which UnloadAll disposes is not part of the check.
        Assert.Equal(["a", "b"], source.Disposed.Order());
        Assert.Empty(loader.CachedNames);
        a1.Dispose();
        a2.Dispose();
        b.Dispose();
        // Still 2 after three handle disposals: the purge has already released both objects, and
        // late handles must not release them again.
        Assert.Equal(2, source.Disposed.Count);

        // A new load after the purge is a new object, not one of the inert handles'.
        using var again = Take(loader.LoadAsync("a"));
        Assert.NotSame(a1.Value, again!.Value);
    }

    [Fact]
    public void RefCountLoader_gives_none_for_a_missing_name_and_loads_several_names_in_order()
    {
        var source = new Source { Missing = { "x" } };
        var loader = source.ToRefCountLoader();
        Assert.Null(Take(loader.LoadAsync("x")));
        // Keeps "b" cached for the whole test, so the batch below finds it there and cannot
        // release it.
        using var cached = loader.Load("b");

        var all = Take(loader.LoadAsync(["a", "b", "x", "c"]))!;
        Assert.Equal(["a", "b", null, "c"], all.Select(r => r?.Value?.Name));
        // After "x" and "b", the batch adds "a", "x" and "c". The cached "b" is not loaded again,
        // but "x" is, since a null result is not cached.
        Assert.Equal(["x", "b", "a", "x", "c"], source.Loads);
        foreach (var r in all)
            r?.Dispose();
        // The batch's handle on "b" was disposed too, but the one in cached still holds the
        // object.
        Assert.Equal(["a", "c"], source.Disposed);
        Assert.Equal(["b"], loader.CachedNames);
    }

    [Fact]
    public void RefCountLoader_several_names_hold_a_cached_name_while_the_rest_loads()
    {
        var source = new Source { Deferred = true };
        var loader = source.ToRefCountLoader();
        var b = loader.Load("b")!;
        IDisposableResource<Thing>?[]? all = null;
        // The batch takes its own handle on the cached "b" when it starts, not when "a" arrives;
        // otherwise the disposal below would release "b" before the batch could return it.
        loader.LoadAsync(["a", "b"]).Subscribe(r => all = r);

        // The last other holder of b goes while a is still loading.
        b.Dispose();
        Assert.Empty(source.Disposed);
        // Single also proves that "b" was not requested again: the one pending load is "a", under
        // the key "a#2".
        source.Finish(Assert.Single(source.Pending.Keys));

        Assert.Equal("b", all![1]!.Value!.Name);
        // This is now the last handle on "b", so its disposal reaches the source at once.
        all[1]!.Dispose();
        Assert.Equal(["b"], source.Disposed);
        all[0]!.Dispose();
        Assert.Empty(loader.CachedNames);
    }

    [Fact]
    public void RefCountLoader_needs_a_source()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new RefCountLoader<Thing>(null!));
        Assert.Equal("source", e.ParamName);
    }

    [Fact]
    public void CachedResourceLoader_gives_ownership_to_the_first_caller_only()
    {
        var source = new Source();
        var loader = source.ToCacheLoader();
        var owner = Take(loader.LoadAsync("a"))!;
        // A cache hit: it gives the same object, but its handle owns nothing.
        var later = Take(loader.LoadAsync("a"))!;
        Assert.Same(owner.Value, later.Value);
        Assert.Equal(["a"], source.Loads);

        // Disposing a later caller's handle neither releases the object nor evicts it; only the
        // first caller's handle does both. Under RefCountLoader the order of the two would not
        // matter.
        later.Dispose();
        Assert.Empty(source.Disposed);
        Assert.Equal(1, loader.Count);
        owner.Dispose();
        Assert.Equal(["a"], source.Disposed);
        Assert.Equal(0, loader.Count);

        using var reloaded = Take(loader.LoadAsync("a"));
        Assert.Equal(["a", "a"], source.Loads);
    }

    [Fact]
    public void CachedResourceLoader_overlapping_loads_load_twice_and_the_second_to_finish_gives_the_cached_one()
    {
        var source = new Source { Deferred = true };
        var loader = source.ToCacheLoader();
        IDisposableResource<Thing>? first = null, second = null;
        // Nothing is cached until a load finishes, so both subscriptions go to the source.
        loader.LoadAsync("a").Subscribe(r => first = r);
        loader.LoadAsync("a").Subscribe(r => second = r);
        Assert.Equal(["a", "a"], source.Loads);

        source.Finish("a#1");
        source.Finish("a#2");
        // The one disposal is the second load's own object. When it finished, "a#1" was already
        // cached, so the duplicate was released and the caller got the cached object.
        Assert.Equal(["a"], source.Disposed);
        Assert.Same(first!.Value, second!.Value);
        // The second handle does not own the object, so the entry stays until the first handle
        // goes.
        second.Dispose();
        Assert.Equal(1, loader.Count);
        first.Dispose();
        Assert.Equal(0, loader.Count);
    }

    [Fact]
    public void CachedResourceLoader_stream_runs_its_load_once_for_all_its_subscribers()
    {
        var source = new Source { Deferred = true };
        var loader = source.ToCacheLoader();
        // One call with two subscribers. Since the source counts each subscription, a loader that
        // passed both on would show two loads.
        var stream = loader.LoadAsync("a");
        IDisposableResource<Thing>? x = null, y = null;
        stream.Subscribe(r => x = r);
        stream.Subscribe(r => y = r);
        source.Finish("a#1");
        Assert.Single(source.Loads);
        // Both subscribers get the very same handle, not two handles on one object, so either can
        // end its life for both.
        Assert.Same(x, y);
    }

    [Fact]
    public void CachedResourceLoader_refuses_an_empty_name()
    {
        var loader = new Source().ToCacheLoader();
        Assert.ThrowsAny<ArgumentException>(() => loader.Load(""));
        // The resource is null as well, yet the exception must name the "name" argument.
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => loader.CacheAndCreateDisposableResouce(null, "")).ParamName);
    }

    [Fact]
    public void IfThenElseLoader_splits_names_by_the_predicate_and_keeps_their_order()
    {
        var yes = new Source();
        var no = new Source();
        var loader = ResourceLoader.If(n => n != "b", yes, no);
        var all = Take(loader.LoadAsync(["a", "b", "c"]))!;
        Assert.Equal(["a", "b", "c"], all.Select(r => r?.Value?.Name));
        // Sorted because the check is which side got each name; the order of the results is
        // checked above on the combined array.
        Assert.Equal(["a", "c"], yes.Loads.Order());
        Assert.Equal(["b"], no.Loads);
        Assert.Equal("b", loader.Load("b")?.Value?.Name);
        // The synchronous Load follows the same predicate, and "b" appears twice because this
        // loader keeps no cache.
        Assert.Equal(["b", "b"], no.Loads);
    }

    [Fact]
    public void LoadAsync_of_several_names_from_a_plain_loader_puts_late_results_back_in_order()
    {
        var source = new Source { Deferred = true };
        IDisposableResource<Thing>?[]? all = null;
        ResourceLoader.LoadAsync(source, ["a", "b", "c"]).Subscribe(r => all = r);
        // The number in each key is the name's place in the request, so finishing 3, 1, 2 makes
        // the results arrive out of order.
        source.Finish("c#3");
        source.Finish("a#1");
        // Two of three results are in, and nothing may be emitted before the last.
        Assert.Null(all);
        source.Finish("b#2");
        Assert.Equal(["a", "b", "c"], all!.Select(r => r?.Value?.Name));
    }

    [Fact]
    public void RefCountDisposableResource_lives_as_long_as_its_handles()
    {
        var disposed = 0;
        var counted = RefCountDisposableResource<Thing>.Create(() => disposed++, new Thing("a"));
        // Creation itself counts as a hold. This call trades that hold for a handle without
        // letting the count reach zero in between, so the handles alone now decide the lifetime.
        var handle = counted.DisposeAndGetDisposableResouce();
        Assert.False(counted.IsDisposed);
        var other = counted.GetDisposableResource();
        handle.Dispose();
        Assert.Equal(0, disposed);
        other.Dispose();
        Assert.Equal(1, disposed);
        Assert.True(counted.IsDisposed);

        var forced = RefCountDisposableResource<Thing>.Create(() => disposed++, new Thing("b"));
        var held = forced.GetDisposableResource();
        // Releases at once although the creator's hold and one handle remain; disposing those
        // afterwards must not release again.
        forced.DisposeForce();
        Assert.Equal(2, disposed);
        held.Dispose();
        forced.Dispose();
        Assert.Equal(2, disposed);
    }

    [Fact]
    public void ResourceLoaderFromSingleAsset_joins_its_root_and_name_with_one_slash()
    {
        // A slash on both sides collapses to one, a missing one is added, and without a root no
        // slash is put in front.
        Assert.Equal("r/x", new ResourceLoaderFromSingleAsset<Thing>("r/").PackageName("/x"));
        Assert.Equal("r/x", new ResourceLoaderFromSingleAsset<Thing>("r").PackageName("x"));
        Assert.Equal("x", new ResourceLoaderFromSingleAsset<Thing>().PackageName("x"));
    }

    /// <summary>
    /// A name that starts with a slash replaces the root, so "r" with "/x" gives "/x", where
    /// ResourceLoaderFromSingleAsset gives "r/x".
    /// </summary>
    [Theory]
    [InlineData("", "x", "x")]
    [InlineData("r", "x", "r/x")]
    [InlineData("r/", "x", "r/x")]
    [InlineData("r", "/x", "/x")]
    public void JoinPath_follows_the_file_path_rules(string root, string name, string expected) =>
        Assert.Equal(expected, ResourceLoader.JoinPath(root, name));

    [Fact]
    public void A_dropped_anonymous_resource_posts_its_release_to_the_main_thread()
    {
        using var game = new AssetGame();
        var thread = new List<int>();
        DropOne(thread);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers have run by now, but the release must only be queued, not executed on the
        // finalizer thread. The lock is there because the callback could run on another thread.
        lock (thread)
            Assert.Empty(thread);
        // The frame runs the queued release on the thread that calls Step, which is this one, as
        // the recorded id shows.
        game.Step();
        lock (thread)
            Assert.Equal([Environment.CurrentManagedThreadId], thread);
    }

    [Fact]
    public void A_dropped_anonymous_resource_does_nothing_once_its_engine_is_gone()
    {
        var thread = new List<int>();
        // The engine is gone before the collection is forced, so the finalizer has no main thread
        // to post to and the release must not run.
        using (new AssetGame())
            DropOne(thread);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (thread)
            Assert.Empty(thread);
    }

    /// <summary>
    /// Kept out of line so that no reference to the resource survives in the caller's frame; if it
    /// were inlined, the object could stay reachable and the forced collection would not finalize
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropOne(List<int> thread) =>
        _ = DisposableResource.Create(() =>
        {
            lock (thread)
                thread.Add(Environment.CurrentManagedThreadId);
        }, () => new Thing("dropped"));
}
