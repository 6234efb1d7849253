/*
 * Pins down how the event bus treats its listeners, above all when subscriptions change while a
 * publish is running. Each scenario works on a fresh bus through the small Sub, Unsub and Publish
 * helpers, which share one event type, and the listeners write letters to _calls so that order and
 * number of runs can be compared. Further tests look at the listener groups themselves and at the
 * parameters passed on.
 */
using Common;

namespace Embervale.Client.Tests.Core;

public sealed class EventBusTests
{
    private readonly EventBus _bus = new();
    private readonly List<string> _calls = new();

    private void A(object?[] p) => _calls.Add("A");

    private void B(object?[] p) => _calls.Add("B");

    /// <summary>
    /// Static because MemberData requires it, so each scenario receives the test instance, and with
    /// it that instance's bus and call list, as its argument.
    /// </summary>
    public static TheoryData<string, Action<EventBusTests>, string[]> Cases => new()
    {
        { "publish without subscribers creates no group", t => t.PublishTwice(), [] },
        { "unsubscribing a stranger does nothing", t => { t._bus.UnSubscribe(EventBusEventType.SERVER_LOGIN_ERROR, t.A); t.PublishTwice(); }, [] },
        { "twice subscribed runs twice, one unsubscribe removes one", t =>
            {
                // The first publish adds A twice; one subscription is then removed, so the second
                // publish adds the third A.
                t.Sub(t.A); t.Sub(t.A); t.Publish(); t.Unsub(t.A); t.Publish();
            }, ["A", "A", "A"] },
        { "rebuilt callback from the same object and method unsubscribes", t =>
            {
                // Delegates are equal when target and method are equal, so a newly built one still
                // finds the subscription.
                t.Sub(new Action<object?[]>(t.A)); t.Unsub(new Action<object?[]>(t.A)); t.Publish();
            }, [] },
        { "self-unsubscribe runs this publish, not the next", t =>
            {
                // Declared before it is assigned so that the lambda can refer to itself. The first
                // publish gives S and B, the second only B.
                Action<object?[]>? self = null;
                self = _ => { t._calls.Add("S"); t.Unsub(self!); };
                t.Sub(self); t.Sub(t.B); t.PublishTwice();
            }, ["S", "B", "B"] },
        { "subscribed during publish runs from the next publish", t =>
            {
                // The first publish gives only S because B is added too late for it. The second
                // gives S and B; the B subscribed during that one waits in turn.
                t.Sub(_ => { t._calls.Add("S"); t.Sub(t.B); });
                t.PublishTwice();
            }, ["S", "S", "B"] },
        { "subscribe then unsubscribe queued in one publish leave the count as before", t =>
            {
                t.Sub(t.A);
                var once = false;
                // The flag limits the change to the first publish. Its add and remove cancel out,
                // so A runs once in each publish.
                t.Sub(_ => { if (!once) { once = true; t.Sub(t.A); t.Unsub(t.A); } });
                t.PublishTwice();
            }, ["A", "A"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ListenerGroupsBehaveAsDocumented(string name, Action<EventBusTests> scenario, string[] expected)
    {
        // The name only labels the row in test results.
        _ = name;
        scenario(this);
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void PublishingUnknownEventCreatesNoGroup()
    {
        _bus.Publish(EventBusEventType.RESOURCE_DATA_LOADED);
        Assert.Empty(_bus.listenerGroups);
    }

    [Fact]
    public void ThrowingListenerEndsThePublishAndReachesThePublisherButTheGroupRecovers()
    {
        Sub(_ => throw new InvalidOperationException("bad listener"));
        Sub(A);
        Assert.Throws<InvalidOperationException>(Publish);
        Assert.Empty(_calls);
        // This removal must take effect at once. It can only do so if the group left its
        // publishing state despite the exception, and then just the throwing listener remains.
        Unsub(A);
        Assert.False(_bus.listenerGroups[EventBusEventType.SERVER_LOGIN_SUCCESS].publishing);
        Assert.Single(_bus.listenerGroups[EventBusEventType.SERVER_LOGIN_SUCCESS].listeners);
    }

    [Fact]
    public void ParametersArriveAsOneOrderedList()
    {
        object?[]? seen = null;
        _bus.Subscribe(EventBusEventType.SERVER_LOGIN_ERROR, p => seen = p);
        _bus.Publish(EventBusEventType.SERVER_LOGIN_ERROR, "net", 3, null);
        Assert.Equal(new object?[] { "net", 3, null }, seen);
        // Publishing without arguments hands the listener an empty array, not null.
        _bus.Publish(EventBusEventType.SERVER_LOGIN_ERROR);
        Assert.Empty(seen!);
    }

    private void Sub(Action<object?[]> l) => _bus.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, l);

    private void Unsub(Action<object?[]> l) => _bus.UnSubscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, l);

    private void Publish() => _bus.Publish(EventBusEventType.SERVER_LOGIN_SUCCESS);

    private void PublishTwice()
    {
        Publish();
        Publish();
    }
}
