/*
 * Logs numbered events through an AnalyticsRecorder into a file-backed DurableQueue, lets
 * AnalyticsBatchTransport send them to a ServicesServer, and compares what was stored. The number
 * inside each event makes one sequence comparison reveal loss, duplication and reordering
 * together. Recovery is tested by opening a queue again on the same path, where unacknowledged
 * records become pending. Records can be appended before Start, which begins the sending.
 */
using System.Text;
using Embervale.Client.Services;
using Embervale.Client.Tests.Support;

namespace Embervale.Client.Tests.Services;

/// <summary>
/// The analytics queue against the real development server: a sending side killed at each point of a send, or a
/// server away for a while, still ends with every event stored exactly once and in the order it was logged.
/// </summary>
public sealed class AnalyticsDurabilityTests
{
    /// <summary>
    /// Retry waits grow from 50 ms to at most 400 ms, so the outage test reaches its three failures
    /// well inside the 30-second limit.
    /// </summary>
    private static readonly DurableQueueOptions Quick = new()
    {
        FirstBackOff = TimeSpan.FromMilliseconds(50),
        MaxBackOff = TimeSpan.FromMilliseconds(400),
        Gather = TimeSpan.Zero,
    };

    [Theory]
    [InlineData(KillPoint.BetweenPersistAndSend)]
    [InlineData(KillPoint.MidBatch)]
    [InlineData(KillPoint.AfterStoreBeforeAck)]
    public async Task AKillAtAnyPointOfASendStoresEveryEventOnce(KillPoint point)
    {
        using var world = new ClientTestWorld();
        using var folder = new TempFolder("analytics");
        await using var server = await ServicesServer.StartAsync(folder.Path);
        using var client = server.Client(folder.Path);
        var queuePath = Path.Combine(client.DataFolder, "analytics.queue");
        var transport = new AnalyticsBatchTransport(client);

        // Only the first queue gets the wrapper; the second sends through the same real transport
        // without interruption.
        var killing = new KillingTransport(transport, point);
        var first = DurableQueue.Open(queuePath, killing, Quick);
        var recorder = new AnalyticsRecorder(first);
        // All events are logged before Start, so they are in the file whichever point the send
        // reaches.
        LogEvents(recorder, 0, 120);
        first.Start();
        await killing.Reached.WaitAsync(TimeSpan.FromSeconds(30));
        // The send is hanging inside the transport by now, so the queue is cut off without having
        // seen an acknowledgement.
        first.Kill();

        using var second = DurableQueue.Open(queuePath, transport, Quick);
        // The full count is pending even when the server already holds some or all of the events.
        // With AfterStoreBeforeAck the stored batch is sent a second time, and the server has to
        // recognise the repeats.
        Assert.Equal(120, second.PendingCount);
        second.Start();
        var stored = await server.WaitForEventsAsync(120);

        Assert.Equal(Enumerable.Range(0, 120).Select(Number), stored.Select(e => e.ParamsJson));
        Assert.Equal(120, stored.Select(e => e.EventId).Distinct().Count());
        await WaitUntilAsync(() => second.PendingCount == 0);
        // Repeats count as acknowledged too; otherwise they would stay in the queue for ever.
        Assert.Equal(120, second.Acknowledged);
    }

    [Fact]
    public async Task EventsLoggedWhileTheServerIsAwayAllArriveInOrderWhenItIsBack()
    {
        using var world = new ClientTestWorld();
        using var folder = new TempFolder("analytics");
        await using var server = await ServicesServer.StartAsync(folder.Path);
        using var client = server.Client(folder.Path);
        await server.StopAsync();
        using var queue = DurableQueue.Open(Path.Combine(client.DataFolder, "analytics.queue"), new AnalyticsBatchTransport(client), Quick);
        var recorder = new AnalyticsRecorder(queue);
        queue.Start();

        LogEvents(recorder, 0, 40);
        // Three failures prove that sending was tried during the outage. The second group then
        // joins a queue that is already backing off, and numbers 0 to 79 must still arrive in
        // order.
        await WaitUntilAsync(() => queue.Failures >= 3);
        LogEvents(recorder, 40, 40);
        await server.StartAsync();
        var stored = await server.WaitForEventsAsync(80);

        Assert.Equal(Enumerable.Range(0, 80).Select(Number), stored.Select(e => e.ParamsJson));
        await WaitUntilAsync(() => queue.PendingCount == 0);
    }

    [Fact]
    public async Task ATornLastLineIsDroppedAndADamagedFileIsKeptAsideWhileItsReadableRecordsStillGo()
    {
        using var world = new ClientTestWorld();
        using var folder = new TempFolder("analytics");
        await using var server = await ServicesServer.StartAsync(folder.Path);
        using var client = server.Client(folder.Path);
        var queuePath = Path.Combine(client.DataFolder, "analytics.queue");
        // This queue is never started, so its three events stay in the file; leaving the block
        // closes it before the file is rewritten.
        using (var writing = DurableQueue.Open(queuePath, new AnalyticsBatchTransport(client), Quick))
        {
            LogEvents(new AnalyticsRecorder(writing), 0, 3);
        }

        var lines = File.ReadAllLines(queuePath);
        // Puts a damaged but complete line between good records, and ends with a fragment that has
        // no newline, as an interrupted write would leave.
        File.WriteAllText(queuePath, lines[0] + "\n" + "E2 {\"id\":\"broken\n" + lines[1] + "\n" + lines[2] + "\nE9 {\"id\":\"torn");

        using var queue = DurableQueue.Open(queuePath, new AnalyticsBatchTransport(client), Quick);
        Assert.NotNull(queue.CorruptCopyPath);
        Assert.True(File.Exists(queue.CorruptCopyPath));
        Assert.Equal(3, queue.PendingCount);
        // An event appended after the torn tail must begin on a clean line, or it would be
        // unreadable along with the fragment.
        LogEvents(new AnalyticsRecorder(queue), 3, 1);
        queue.Start();
        var stored = await server.WaitForEventsAsync(4);

        Assert.Equal(Enumerable.Range(0, 4).Select(Number), stored.Select(e => e.ParamsJson));
    }

    [Fact]
    public async Task ABatchTheServerRefusesIsDroppedAndCountedAndLaterEventsStillArrive()
    {
        using var world = new ClientTestWorld();
        using var folder = new TempFolder("analytics");
        await using var server = await ServicesServer.StartAsync(folder.Path);
        using var client = server.Client(folder.Path);
        using var queue = DurableQueue.Open(Path.Combine(client.DataFolder, "analytics.queue"), new AnalyticsBatchTransport(client), Quick);
        // Written straight to the queue, bypassing the recorder, so that a name the server rejects
        // gets as far as the server.
        queue.Append(Encoding.UTF8.GetBytes("{\"id\":\"x1\",\"kind\":\"event\",\"name\":\"9 lives\",\"time\":1}"));
        queue.Start();
        // The valid events are logged only after the drop; in the same batch they could be refused
        // along with the bad one.
        await WaitUntilAsync(() => queue.Dropped == 1);

        LogEvents(new AnalyticsRecorder(queue), 0, 2);
        var stored = await server.WaitForEventsAsync(2);

        Assert.Equal(2, stored.Count);
        Assert.Equal(1, server.Services.GetRejections()["invalid_name"]);
    }

    /// <summary>
    /// Numbers run from "from" up to, but not including, from + count: (40, 40) logs 40 to 79.
    /// </summary>
    private static void LogEvents(AnalyticsRecorder recorder, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            Assert.True(recorder.BeginEvent("test_event"));
            recorder.AddParameter("n", (long)i);
            Assert.True(recorder.EndEvent());
        }
    }

    /// <summary>
    /// Must match the stored parameter text exactly; 7 gives {"n":{"l":7}}, with "l" holding the
    /// long that LogEvents adds.
    /// </summary>
    private static string Number(int i) => "{\"n\":{\"l\":" + i + "}}";

    /// <summary>
    /// Polls in real time and tests the condition first, so one that already holds returns at once;
    /// after 30 seconds the test fails.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not come true in time.");
            await Task.Delay(20);
        }
    }
}
