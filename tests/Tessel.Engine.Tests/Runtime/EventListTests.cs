// Code-added listeners of an event: an invocation runs the listeners it began with whatever they change meanwhile,
// a delegate made again from the same method removes the first, and adding and removing outside an invocation
// reuse the list's room.
namespace Tessel.Engine.Tests.Runtime;

public sealed class EventListTests
{
    [Fact]
    public void An_invocation_runs_the_listeners_it_began_with_and_the_changes_hold_from_the_next()
    {
        var list = new EventList();
        var heard = new List<string>();
        Action a = () => heard.Add("a"), c = () => heard.Add("c"), late = () => heard.Add("late");
        Action? b = null;
        b = () =>
        {
            heard.Add("b");
            list.RemoveListener(c);     // the last one: it still runs this time
            list.RemoveListener(b!);    // itself, from the middle
            list.AddListener(late);     // joins from the next invocation
        };
        list.AddListener(a);
        list.AddListener(b);
        list.AddListener(c);

        list.Invoke();
        Assert.Equal(["a", "b", "c"], heard);
        heard.Clear();
        list.Invoke();
        Assert.Equal(["a", "late"], heard);
        Assert.Equal(2, list.listenerCount);
    }

    [Fact]
    public void A_listener_dropping_the_last_one_mid_invocation_and_adding_again_keeps_each_invocation_whole()
    {
        var list = new EventList<int>();
        var heard = new List<string>();
        Action<int> first = null!, second = n => heard.Add($"second {n}"), third = n => heard.Add($"third {n}");
        first = n =>
        {
            heard.Add($"first {n}");
            list.RemoveListener(second);
            list.AddListener(third);
        };
        list.AddListener(first);
        list.AddListener(second);

        list.Invoke(1);
        list.Invoke(2);
        Assert.Equal(["first 1", "second 1", "first 2", "third 2"], heard);
    }

    [Fact]
    public void Adding_and_removing_again_and_again_allocates_nothing_once_the_room_is_there()
    {
        var list = new EventList();
        Action a = () => { }, b = () => { };
        list.AddListener(a);
        list.AddListener(b);
        list.RemoveListener(a);
        list.RemoveListener(b);
        list.RemoveListener(Method);    // a listener never added is no change

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            list.AddListener(a);
            list.AddListener(b);
            list.Invoke();
            list.RemoveListener(b);
            list.RemoveListener(a);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, list.listenerCount);
    }

    [Fact]
    public void A_delegate_made_again_from_the_same_method_removes_the_listener()
    {
        var list = new EventList();
        list.AddListener(Method);
        list.AddListener(Method);
        list.RemoveListener(Method);
        Assert.Equal(1, list.listenerCount);
        list.RemoveListener(null!);
        Assert.Equal(1, list.listenerCount);
    }

    private static void Method() { }
}
