/*
 * Registers the same 100 handlers with the bus and with a plain delegate, so the two benchmarks
 * differ only in how a call is dispatched. Both pass one shared argument array.
 */
using BenchmarkDotNet.Attributes;
using Common;

namespace Embervale.Bench.Core;

/// <summary>A publish to 100 listeners against invoking a plain multicast delegate of the same 100 methods.</summary>
[MemoryDiagnoser]
public class EventBusBenchmark
{
    private readonly EventBus _bus = new();
    private readonly object?[] _parameters = ["x"];
    private Action<object?[]>? _multicast;
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 100; i++)
        {
            // A new listener each pass gives 100 delegates with distinct targets, all counting
            // into this one object.
            var target = new Listener(this);
            _bus.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, target.Handle);
            _multicast += target.Handle;
        }
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => _multicast!(_parameters);

    [Benchmark]
    public void EventBusPublish() => _bus.Publish(EventBusEventType.SERVER_LOGIN_SUCCESS, _parameters);

    private sealed class Listener(EventBusBenchmark owner)
    {
        public void Handle(object?[] p) => owner._hits++;
    }
}
