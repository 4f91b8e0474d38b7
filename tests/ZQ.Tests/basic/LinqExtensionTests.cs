/*
 * Checks that FindMin and FindMax pick the right element and what they return for an empty
 * sequence.
 */
using ZQ;

namespace ZQ.Tests.basic;

public class LinqExtensionTests
{
    [Fact]
    public void FindMin_and_FindMax_give_the_first_element_with_the_extreme_key_computing_each_key_once()
    {
        // The lowest key is shared by b and d, the highest by c and e, so the results show that
        // the earlier element wins a tie.
        var items = new[] { ("a", 3), ("b", 1), ("c", 5), ("d", 1), ("e", 5) };
        var calls = 0;
        int Key((string, int) item)
        {
            calls++;
            return item.Item2;
        }

        Assert.Equal("b", items.FindMin(Key).Item1);
        Assert.Equal(items.Length, calls);
        calls = 0;
        Assert.Equal("c", items.FindMax(Key).Item1);
        Assert.Equal(items.Length, calls);
    }

    [Fact]
    public void An_empty_sequence_gives_the_default()
    {
        Assert.Null(Array.Empty<string>().FindMin(s => s.Length));
        Assert.Equal(0, Array.Empty<int>().FindMax(i => i));
    }
}
