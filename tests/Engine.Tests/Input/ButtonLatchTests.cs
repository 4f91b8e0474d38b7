using Engine.Input;

namespace Engine.Tests.Input;

public class ButtonLatchTests
{
    /// <summary>
    /// Frames separated by spaces; in each, the edges since the last frame (<c>v</c> press, <c>^</c> release), then the
    /// polled state after a colon (<c>1</c> down, <c>0</c> up). The expected string is the reported state frame by frame.
    /// </summary>
    [Theory]
    [InlineData("a tap between two frames is down one frame, up the next", "v^:0 :0 :0", "100")]
    [InlineData("a held press follows the poll", "v:1 :1 ^:0 :0", "1100")]
    [InlineData("two taps between two frames are two taps", "v^v^:0 :0 :0 :0 :0", "10100")]
    [InlineData("a release and a new press inside one frame still end the first touch", "v:1 ^v:1 :1 ^:0", "1010")]
    [InlineData("a press the events missed is taken from the poll", ":1 :1 :0", "110")]
    [InlineData("an edge that arrives after the poll showed it changes nothing", ":1 v:1 ^:0 :0", "1100")]
    [InlineData("a repeated edge counts once", "vv:1 ^^:0 :0", "100")]
    [InlineData("a burst of taps collapses to two", "v^v^v^v^:0 :0 :0 :0 :0 :0", "101000")]
    public void Reports_every_change_one_frame_at_a_time(string name, string frames, string expected)
    {
        var latch = new ButtonLatch();
        var reported = "";
        foreach (var frame in frames.Split(' '))
        {
            var (edges, polled) = (frame[..frame.IndexOf(':')], frame[^1] == '1');
            foreach (var edge in edges)
                latch.Push(edge == 'v');
            reported += latch.Next(polled) ? '1' : '0';
        }
        Assert.True(expected == reported, $"{name}: expected {expected}, reported {reported}");
    }
}
