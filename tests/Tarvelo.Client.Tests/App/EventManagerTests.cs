/*
 * Pins down the rules of the event bus that passes messages between parts of the client by integer
 * or EventEnum identifier. Tests register named listeners that write their calls into one shared
 * list, send, and compare that list, so both the order and the number of calls are checked. The
 * rules covered are registration order, removal of equal registrations, changes made during a
 * send, failing listeners and a fresh bus for a new run.
 */
using Tarvelo.Client.App;

namespace Tarvelo.Client.Tests.App;

public sealed class EventManagerTests : ClientTest
{
    /// <summary>
    /// Shared by the listeners of one test. xUnit makes a new instance of the class per test, so it
    /// starts empty; tests that send in stages clear it between them.
    /// </summary>
    private readonly List<string> mCalls = new();
    private EventManager Bus => EventManager.Instance;

    /// <summary>Listeners are methods of objects, so equal registrations really are equal delegates.</summary>
    private sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// Optional extra action that lets a test capture the arguments, change the bus or throw
        /// from inside a callback.
        /// </summary>
        public Action<object[]>? also;

        public void On(object[] param)
        {
            // Recorded before the extra action runs, so a listener that throws still shows up in
            // the list. Two arguments sent to "a" give "a(2)".
            calls.Add($"{name}({param.Length})");
            also?.Invoke(param);
        }
    }

    private Listener Make(string name) => new(name, mCalls);

    [Fact]
    public void Sending_an_identifier_nobody_listens_to_does_nothing()
    {
        Bus.SendListening(EventEnum.MapPosUpdateEvent);
        Bus.SendListening(12345, "content", 1);

        Assert.Empty(mCalls);
        Assert.Equal(0, Bus.Count);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void Callbacks_run_in_registration_order_with_the_same_array_and_never_a_missing_one()
    {
        var seen = new List<object[]>();
        var a = Make("a");
        a.also = seen.Add;
        var b = Make("b");
        b.also = seen.Add;
        // One listener is added by enum and the other by the same value as an int; both must land
        // under one identifier.
        Bus.AddListening(EventEnum.LoadSceneFinishEvent, a.On);
        Bus.AddListening((int)EventEnum.LoadSceneFinishEvent, b.On);

        var args = new object[] { 3, 0.5f };
        Bus.SendListening(EventEnum.LoadSceneFinishEvent, args);
        Bus.SendListening(EventEnum.LoadSceneFinishEvent);
        // Here null stands for the whole argument array, not for one argument. Listeners still get
        // an empty array, hence the (0) entries, and can read its length without a null check.
        Bus.SendListening(EventEnum.LoadSceneFinishEvent, null);

        Assert.Equal(["a(2)", "b(2)", "a(0)", "b(0)", "a(0)", "b(0)"], mCalls);
        // Both listeners get the sender's own array, not a copy, so a change made by one would be
        // seen by the next.
        Assert.Same(args, seen[0]);
        Assert.Same(args, seen[1]);
    }

    [Fact]
    public void Removal_takes_the_last_equal_registration()
    {
        var a = Make("a");
        var b = Make("b");
        Bus.AddListening(7, a.On);
        Bus.AddListening(7, b.On);
        Bus.AddListening(7, a.On);

        // The order is a, b, a. Taking the last a leaves a, b; taking the first would leave b, a
        // and fail the check below.
        Bus.RemoveListening(7, a.On);
        Bus.SendListening(7);
        Assert.Equal(["a(0)", "b(0)"], mCalls);

        mCalls.Clear();
        Bus.RemoveListening(7, a.On);
        Bus.SendListening(7);
        Assert.Equal(["b(0)"], mCalls);
    }

    [Fact]
    public void Removing_one_of_two_equal_registrations_leaves_one_call()
    {
        var a = Make("a");
        Bus.AddListening(EventEnum.CloudStatusEvent, a.On);
        Bus.AddListening(EventEnum.CloudStatusEvent, a.On);
        // Adding the same method twice is not merged, so one send calls it twice.
        Bus.SendListening(EventEnum.CloudStatusEvent, "x");
        Assert.Equal(2, mCalls.Count);

        mCalls.Clear();
        Bus.RemoveListening(EventEnum.CloudStatusEvent, a.On);
        Bus.SendListening(EventEnum.CloudStatusEvent, "x");
        Assert.Equal(["a(1)"], mCalls);
    }

    [Fact]
    public void Count_follows_identifiers_with_listeners()
    {
        var a = Make("a");
        var b = Make("b");
        Bus.AddListening(1, a.On);
        Bus.AddListening(2, a.On);
        Bus.AddListening(2, b.On);
        // Three registrations but two identifiers: Count is the number of identifiers that have
        // listeners.
        Assert.Equal(2, Bus.Count);

        Bus.RemoveListening(2, b.On);
        Assert.Equal(2, Bus.Count);
        // The last listener of identifier 2 goes, and the identifier stops counting.
        Bus.RemoveListening(2, a.On);
        Assert.Equal(1, Bus.Count);

        // Removing what is not there, or nothing, changes nothing.
        Bus.RemoveListening(2, a.On);
        Bus.RemoveListening(1, b.On);
        Bus.RemoveListening(1, null);
        Assert.Equal(1, Bus.Count);

        Bus.AddListening(1, b.On);
        // Drops both listeners of identifier 1 in one call. An unknown identifier such as 99 is
        // ignored.
        Bus.RemoveEventByType(1);
        Bus.RemoveEventByType(99);
        Assert.Equal(0, Bus.Count);
        Bus.SendListening(1);
        Assert.Empty(mCalls);
    }

    [Fact]
    public void Changes_made_during_a_send_count_from_the_next_send()
    {
        var first = Make("first");
        var second = Make("second");
        var late = Make("late");
        // Runs in the middle of the send, while second is still waiting for its turn. The running
        // send keeps the listeners it began with, so second is still called and late is not.
        first.also = _ =>
        {
            Bus.RemoveListening(5, second.On);
            Bus.AddListening(5, late.On);
        };
        Bus.AddListening(5, first.On);
        Bus.AddListening(5, second.On);

        Bus.SendListening(5);
        Assert.Equal(["first(0)", "second(0)"], mCalls);

        mCalls.Clear();
        // Without this the next send would register late once more.
        first.also = null;
        Bus.SendListening(5);
        Assert.Equal(["first(0)", "late(0)"], mCalls);
    }

    [Fact]
    public void A_failing_listener_stops_the_send_and_the_error_reaches_the_sender()
    {
        var a = Make("a");
        var bad = Make("bad");
        bad.also = _ => throw new InvalidOperationException("listener broke");
        var c = Make("c");
        Bus.AddListening(EventEnum.IamgeTargetFoundEvent, a.On);
        Bus.AddListening(EventEnum.IamgeTargetFoundEvent, bad.On);
        Bus.AddListening(EventEnum.IamgeTargetFoundEvent, c.On);

        // The bus does not catch the error. The call is cut short at bad, so c is not reached, and
        // the identifier keeps its registrations.
        var e = Assert.Throws<InvalidOperationException>(() => Bus.SendListening(EventEnum.IamgeTargetFoundEvent));

        Assert.Equal("listener broke", e.Message);
        Assert.Equal(["a(0)", "bad(0)"], mCalls);
        Assert.Equal(1, Bus.Count);
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_bus()
    {
        Bus.AddListening(1, Make("a").On);
        // Creating a host begins a new run. Instance is read again afterwards and must give a bus
        // without the listener added above.
        using var next = new Tarvelo.Engine.Hosting.HeadlessHost();
        Assert.Equal(0, EventManager.Instance.Count);
    }
}
