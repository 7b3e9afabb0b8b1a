/*
 * Checks the contract of a bounded queue that hands items from an adding thread to a taking one.
 * TryAdd waits up to its given milliseconds for room and then returns false, while TryTake goes on
 * handing out what is queued after CompleteAdding and returns false once nothing is left.
 */
using System.Diagnostics;
using FrostMasks.Platform.Recording;

namespace FrostMasks.Platform.Tests.Recording;

public class PictureQueueTests
{
    [Fact]
    public void A_full_queue_refuses_after_the_wait_and_a_completed_one_hands_out_the_rest_then_stops()
    {
        var q = new PictureQueue<int>(2);
        Assert.True(q.TryAdd(1, 0));
        Assert.True(q.TryAdd(2, 0));
        var waited = Stopwatch.StartNew();
        Assert.False(q.TryAdd(3, 50));
        // Asks for 40 of the 50 ms, so a slightly short timer wait still passes.
        Assert.True(waited.ElapsedMilliseconds >= 40, $"gave up after {waited.ElapsedMilliseconds} ms");
        q.CompleteAdding();
        Assert.False(q.TryAdd(4, 0));
        Assert.True(q.TryTake(out var a) && a == 1);
        Assert.True(q.TryTake(out var b) && b == 2);
        Assert.False(q.TryTake(out _));
    }

    [Fact]
    public void Items_pass_between_threads_in_order_and_a_waiting_adder_gets_room()
    {
        var q = new PictureQueue<int>(3);
        var taken = new List<int>();
        var taker = new Thread(() => { while (q.TryTake(out var v)) { taken.Add(v); Thread.Sleep(1); } });
        taker.Start();
        // With 3 places and a taker that sleeps after each item, the adder soon meets a full
        // queue, so these adds pass only if a take lets a waiting add through.
        for (int i = 0; i < 200; i++) Assert.True(q.TryAdd(i, 10_000));
        q.CompleteAdding();
        Assert.True(taker.Join(10_000));
        Assert.Equal(Enumerable.Range(0, 200), taken);
    }
}
