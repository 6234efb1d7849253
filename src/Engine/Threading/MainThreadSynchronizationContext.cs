/*
 * Hands callbacks to the queue it wraps: Post passes one on with its state, while Send also blocks
 * its caller until that callback has run.
 */
namespace Embervale.Engine;

/// <summary>Sends await continuations that started on the main thread back through the main-thread queue.</summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    internal MainThreadSynchronizationContext(MainThreadQueue queue)
    {
        Queue = queue;
    }

    internal MainThreadQueue Queue { get; }

    public override void Post(SendOrPostCallback d, object? state) => Queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Runs inline because the main thread would deadlock if it waited for work queued to
        // itself.
        if (Queue.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Queue.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                // Carried across to the waiting thread, which rethrows it wrapped after the
                // finally block releases it.
                error = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
