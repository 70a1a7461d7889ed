/*
 * Pins down the rules of two event mechanisms that differ in detail. EventSender keeps handlers of
 * one delegate type per key and checks that type on add, send and remove; FileEventUtil offers the
 * same style of calls for file notices. EventDispatchManager keeps registrations by event name and
 * tolerates changes made while a dispatch is running. The tests record calls in a list, so order
 * and number are checked together. The manager and FileEventUtil are shared between tests and are
 * therefore reset before use.
 */
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class EventBusTests
{
    /// <summary>
    /// A key is bound to the delegate type of its first handler. The add, send and remove that
    /// follow use other types and must throw without calling the handler or dropping it.
    /// </summary>
    [Fact]
    public void Mismatched_handler_types_throw_and_leave_the_bus_unchanged()
    {
        var bus = new EventSender<int>();
        int calls = 0;
        EventCallback none = () => calls++;
        bus.Add(1, none);

        var add = Assert.Throws<InvalidCastException>(() => bus.Add<int>(1, _ => { }));
        // The number after the backtick is the count of type parameters: EventCallback`1 is the
        // one-argument form, and the two strings sent below ask for `2.
        Assert.Equal("Add event [1] error! Can not add different event handler type with same key. Can not cast eventHandler [EventCallback] to [EventCallback`1]", add.Message);
        var send = Assert.Throws<InvalidCastException>(() => bus.Send(1, "a", "b"));
        Assert.StartsWith("Send event [1] error! Can not cast eventHandler [EventCallback] to [EventCallback`2]", send.Message);
        // A new lambda is enough here, because the type mismatch is raised whether or not that
        // handler was ever added.
        var remove = Assert.Throws<InvalidCastException>(() => bus.Remove<string>(1, _ => { }));
        Assert.StartsWith("Remove event [1] error!", remove.Message);
        Assert.Equal(0, calls);

        // The original handler still answers exactly once, which proves that the failed calls
        // changed nothing.
        bus.Send(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Duplicates_are_called_per_addition_and_removal_takes_one_then_the_key()
    {
        var bus = new EventSender<string>();
        var got = new List<string>();
        // Handlers are kept in variables because removal has to be given an equal delegate; a
        // second lambda with the same body would not match.
        EventCallback<string, int> h = (s, n) => got.Add(s + n);
        EventCallback<string, int> other = (s, n) => got.Add("o");
        bus.Add("k", h);
        bus.Add("k", other);
        bus.Add("k", h);
        bus.Send("k", "x", 1);
        Assert.Equal(new[] { "x1", "o", "x1" }, got);

        got.Clear();
        // Taking the last h from h, other, h leaves h, other. Taking the first would give "o"
        // before "y2".
        bus.Remove("k", h); // the last occurrence
        bus.Send("k", "y", 2);
        Assert.Equal(new[] { "y2", "o" }, got);

        bus.Remove("k", h);
        bus.Remove("k", other);
        // Null, rather than an empty list of handlers, is how a key without handlers reads, and it
        // also frees the key from its delegate type.
        Assert.Null(bus.GetEvents<EventCallback<string, int>>("k"));
        // key gone: a handler of another type may now use it
        bus.Add("k", () => got.Add("new"));
        bus.Send("k");
        Assert.Equal("new", got[^1]);
    }

    /// <summary>
    /// Handlers run in the order added and the exception reaches the sender unchanged. The first
    /// records 7, the second throws, and the third never adds -7.
    /// </summary>
    [Fact]
    public void A_throwing_handler_stops_the_rest_of_the_send()
    {
        var bus = new EventSender<int>();
        var got = new List<int>();
        bus.Add<int>(5, n => got.Add(n));
        bus.Add<int>(5, _ => throw new InvalidOperationException("handler"));
        bus.Add<int>(5, n => got.Add(-n));
        Assert.Throws<InvalidOperationException>(() => bus.Send(5, 7));
        Assert.Equal(new[] { 7 }, got);
    }

    [Fact]
    public void FileEventUtil_forwards_two_text_notices()
    {
        // Subscriptions are static and would otherwise carry over from another test.
        FileEventUtil.Clear();
        var seen = new List<(string, string)>();
        EventCallback<string, string> reload = (path, name) => seen.Add((path, name));
        FileEventUtil.Add(FileEventUtil.FileEvent_Changed, reload);
        FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/a/b.lua", "b");
        FileEventUtil.Send(FileEventUtil.FileEvent_Created, "/a/c.lua", "c"); // nobody listens
        FileEventUtil.Remove(FileEventUtil.FileEvent_Changed, reload);
        // Sent after the removal, so a second entry in seen would mean the handler was still
        // attached.
        FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/a/b.lua", "b");
        Assert.Equal(new[] { ("/a/b.lua", "b") }, seen);
    }

    /// <summary>
    /// Here the earliest match goes, unlike EventSender, which drops the last. A, B, A, P becomes
    /// B, A, P; removing the last A would have left A, B, P.
    /// </summary>
    [Fact]
    public void Unregister_drops_the_first_registration_of_a_function()
    {
        EventDispatchManager.Destroy();
        var m = EventDispatchManager.GetInstance();
        var got = new List<string>();
        EventFunction a = () => got.Add("A");
        EventFunction b = () => got.Add("B");
        m.RegisterEvent("t", a);
        m.RegisterEvent("t", b);
        m.RegisterEvent("t", a);
        // The typed parameter selects the form that receives the dispatch arguments. A null list
        // arrives as null and is not replaced by an empty one.
        m.RegisterEvent("t", (List<object>? l) => got.Add("P" + (l is null ? "null" : l.Count.ToString())));
        m.UnRegisterEvent("t", a);
        m.DispatchEvent("t", null);
        Assert.Equal(new[] { "B", "A", "Pnull" }, got);

        got.Clear();
        // Without a function the call clears the whole event name, and dispatching to a name with
        // no registrations does nothing.
        m.UnRegisterEvent("t");
        m.DispatchEvent("t", null);
        m.DispatchEvent(EventType.ChangeLanguage, null); // never registered
        Assert.Empty(got);
        Assert.Equal("Event_ChangeLanguage", EventType.ChangeLanguage);
    }

    /// <summary>
    /// A registration removed before its turn is skipped in the running dispatch, while one added
    /// during it waits for the next. Both matter to handlers that register or unregister from
    /// inside their own call.
    /// </summary>
    [Fact]
    public void Dispatch_skips_removed_registrations_and_defers_added_ones()
    {
        EventDispatchManager.Destroy();
        var m = EventDispatchManager.GetInstance();
        var got = new List<string>();
        EventFunction late = () => got.Add("late");
        EventFunction victim = () => got.Add("victim");
        // Assigned null first because the lambda refers to its own variable; by the time it runs,
        // the variable holds the registered delegate.
        EventFunction self = null!;
        self = () => { got.Add("self"); m.UnRegisterEvent("e", self); };
        m.RegisterEvent("e", self);
        m.RegisterEvent("e", () =>
        {
            got.Add("killer");
            m.UnRegisterEvent("e", victim);
            m.RegisterEvent("e", late);
        });
        m.RegisterEvent("e", victim);

        m.DispatchEvent("e", null);
        Assert.Equal(new[] { "self", "killer" }, got);

        got.Clear();
        // self and victim are gone, and late, added in the first round, now runs. killer registers
        // late again during this round, yet it appears once because that addition is deferred as
        // well.
        m.DispatchEvent("e", null);
        Assert.Equal(new[] { "killer", "late" }, got);
    }

    /// <summary>
    /// The exception leaves DispatchEvent and later registrations are not reached, so "after" is
    /// missing from the list.
    /// </summary>
    [Fact]
    public void A_throwing_registration_ends_the_dispatch()
    {
        EventDispatchManager.Destroy();
        var m = EventDispatchManager.GetInstance();
        var got = new List<string>();
        m.RegisterEvent("x", () => throw new InvalidOperationException());
        m.RegisterEvent("x", () => got.Add("after"));
        Assert.Throws<InvalidOperationException>(() => m.DispatchEvent("x", null));
        Assert.Empty(got);
    }
}
