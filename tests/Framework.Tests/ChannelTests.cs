/*
 * Pins down how event channels, shared variables and shared lists tell listeners about what
 * happens. A channel keeps its latest raises, up to its buffer size, and hands them to a listener
 * at the moment it connects. Variables and lists announce their changes through such channels, so
 * the tests connect a recording list and compare what arrived, and in which order. Tests about the
 * raise itself set the buffer to 0, so that nothing is replayed on connecting.
 */
using Drawbridge.Framework;

namespace Drawbridge.Framework.Tests;

public class ChannelTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 4)] // only four raises happened
    public void A_late_listener_is_called_once_per_kept_raise(int bufferSize, int expectedCalls)
    {
        var channel = new EventChannel { ReplayBufferSize = bufferSize };
        for (int i = 0; i < 4; i++) channel.Raise();
        int calls = 0;
        channel.Connect(() => calls++);
        // The replay happens inside Connect, before any further raise. The count is the smaller of
        // the buffer size and the 4 raises, so a buffer of 5 gives 4.
        Assert.Equal(expectedCalls, calls);
        channel.Raise();
        Assert.Equal(expectedCalls + 1, calls);
    }

    [Fact]
    public void A_typed_late_listener_gets_the_kept_values_oldest_first()
    {
        var channel = new EventChannel<int> { ReplayBufferSize = 2 };
        channel.Raise(1);
        channel.Raise(2);
        channel.Raise(3);
        var seen = new List<int>();
        channel.Connect(seen.Add);
        Assert.Equal([2, 3], seen);
    }

    [Fact]
    public void Listeners_connecting_or_disconnecting_during_a_raise_neither_break_nor_double_it()
    {
        // With a buffer, connecting "late" in the middle of a raise could call it at once and blur
        // what is tested.
        var channel = new EventChannel { ReplayBufferSize = 0 };
        var calls = new List<string>();
        Action? b = null;
        Action late = () => calls.Add("late");
        Action a = () =>
        {
            calls.Add("a");
            channel.Disconnect(b!);   // b has not run yet: it is skipped
            channel.Connect(late);    // joins from the next raise on
        };
        b = () => calls.Add("b");
        Action? c = null;
        // The variable is declared before the lambda because the listener has to name itself in
        // order to disconnect.
        c = () => { calls.Add("c"); channel.Disconnect(c!); };
        channel.Connect(a);
        channel.Connect(b);
        channel.Connect(c);

        channel.Raise();
        Assert.Equal(["a", "c"], calls);
        calls.Clear();
        channel.Raise();
        Assert.Equal(["a", "late"], calls.Take(2));
        // "a" has connected "late" again by now, making two connections, but the second one waits
        // for the next raise.
        Assert.Equal(1, calls.Count(x => x == "late"));
    }

    [Fact]
    public void Disconnecting_one_of_two_equal_listeners_removes_the_later_connection_and_keeps_the_earlier()
    {
        var channel = new EventChannel { ReplayBufferSize = 0 };
        var calls = new List<string>();
        Action twice = () => calls.Add("twice");
        channel.Connect(twice);
        channel.Connect(() => calls.Add("between"));
        channel.Connect(twice);
        channel.Disconnect(twice);
        channel.Raise();
        Assert.Equal(["twice", "between"], calls); // the earlier connection keeps its place before "between"
    }

    [Fact]
    public void A_variable_raises_its_changed_channel_only_on_a_real_change()
    {
        var variable = new SharedVariable<int>(5);
        var seen = new List<int>();
        variable.Changed.Connect(seen.Add);
        variable.Value = 5;
        variable.Value = 6;
        variable.Value = 6;
        variable.Value = 5;
        // Writing 5 over 5 and 6 over 6 stays silent. Going back to 5 counts, because the
        // comparison is with the current value, not the first one.
        Assert.Equal([6, 5], seen);
    }

    [Fact]
    public void A_variable_raises_a_designer_assigned_channel()
    {
        var changed = new EventChannel<string>();
        var variable = new SharedVariable<string>("a") { Changed = changed };
        string? seen = null;
        changed.Connect(v => seen = v);
        variable.Value = "b";
        Assert.Equal("b", seen);
    }

    [Fact]
    public void A_shared_list_announces_additions_and_removals()
    {
        var list = new SharedList<int>();
        var added = new List<int>();
        var removed = new List<int>();
        list.Added.Connect(added.Add);
        list.Removed.Connect(removed.Add);
        list.Add(1);
        list.Add(2);
        Assert.False(list.Remove(9));
        list.Remove(1);
        list.Clear();
        Assert.Equal([1, 2], added);
        // The failed removal of 9 announces nothing, while Clear announces the 2 that was still in
        // the list.
        Assert.Equal([1, 2], removed);
        Assert.Empty(list);
    }

    [Fact]
    public void A_list_made_on_demand_makes_each_item_once_when_first_read_and_the_rest_when_looked_at_whole()
    {
        var madeOrder = new List<int>();
        var list = new SharedList<string>(4, i => { madeOrder.Add(i); return $"item {i}"; });
        Assert.Equal(4, list.Count);
        Assert.Empty(madeOrder);
        Assert.Equal("item 2", list[2]);
        Assert.Equal("item 2", list[2]);
        Assert.Equal([2], madeOrder);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[4]);
        Assert.Equal(["item 0", "item 1", "item 2", "item 3"], list.ToList());
        // Reading the whole list makes only the missing items in index order: 2 was already made,
        // and the rejected index 4 never reached the factory.
        Assert.Equal([2, 0, 1, 3], madeOrder);
        list.Add("item 4");
        Assert.Equal(4, list.IndexOf("item 4"));
        Assert.Equal(4, madeOrder.Count); // nothing is made twice
    }
}
