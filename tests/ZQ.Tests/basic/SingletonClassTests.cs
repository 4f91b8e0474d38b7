/*
 * Checks the lazy creation, reset and failure handling of SingletonClass through two nested types,
 * one that counts its constructions and one whose constructor throws. Their instances are static,
 * so the constructor and Dispose both reset them to keep tests independent.
 */
using Engine.Diagnostics;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class SingletonClassTests : IDisposable
{
    public SingletonClassTests()
    {
        Counted.ResetInstance();
        Faulty.ResetInstance();
        // ResetInstance leaves this counter alone, so it is zeroed separately; otherwise the
        // counts of 1 and 2 would include earlier tests.
        Counted.Created = 0;
    }

    public void Dispose()
    {
        Counted.ResetInstance();
        Faulty.ResetInstance();
    }

    [Fact]
    public void First_read_creates_one_instance_that_later_reads_return()
    {
        Assert.False(Counted.HasInstance);
        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, Counted.Created);
    }

    [Fact]
    public void Reset_makes_the_next_read_create_a_fresh_instance()
    {
        var first = Counted.Instance;
        Counted.ResetInstance();
        Assert.NotSame(first, Counted.Instance);
        Assert.Equal(2, Counted.Created);
    }

    [Fact]
    public void A_constructor_that_fails_logs_the_type_name_and_is_nothing()
    {
        using var log = Log.Capture();
        Assert.Throws<InvalidOperationException>(() => Faulty.Instance);
        // The type name and the message are joined without a space.
        Assert.Contains(typeof(Faulty).FullName + "is nothing", log.Messages(LogLevel.Error));
        Assert.False(Faulty.HasInstance);
    }

    private sealed class Counted : SingletonClass<Counted>
    {
        public static int Created;

        public Counted() => Created++;
    }

    private sealed class Faulty : SingletonClass<Faulty>
    {
        public Faulty() => throw new InvalidOperationException("no");
    }
}
