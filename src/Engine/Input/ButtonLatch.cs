namespace Engine.Input;

/// <summary>One button's state as reported frame by frame, from its presses and releases and its polled state.</summary>
/// <remarks>
/// A press and a release that both fall between two frames leave the polled state unchanged, so the latch replays them:
/// each frame moves the reported state by at most one change, so a tap is down for one frame and up the next. With no
/// change waiting the polled state holds, which also mends a change that the event stream missed or brought late.
/// Allocation-free; a value type kept in the reader's array.
/// </remarks>
internal struct ButtonLatch
{
    // Two clicks: a burst beyond that collapses by whole clicks, so the reported state never lags far behind the hand.
    internal const int MaxPending = 4;

    private bool reported;
    private int pending;

    /// <summary>Records a press (<paramref name="down"/>) or a release in the order it happened.</summary>
    /// <remarks>One that repeats the state already reached changes nothing, so waiting changes always alternate.</remarks>
    public void Push(bool down)
    {
        var last = reported ^ ((pending & 1) == 1);
        if (down == last)
            return;
        pending++;
        if (pending > MaxPending)
            pending -= 2;
    }

    /// <summary>This frame's state: the next waiting change, or else <paramref name="polledDown"/>.</summary>
    public bool Next(bool polledDown)
    {
        if (pending > 0)
        {
            reported = !reported;
            pending--;
        }
        else
        {
            reported = polledDown;
        }
        return reported;
    }
}
