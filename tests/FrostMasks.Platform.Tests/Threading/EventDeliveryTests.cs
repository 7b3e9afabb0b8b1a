/*
 * Checks on which side of a dispatcher callbacks run. QueueDispatcher holds posted actions until
 * RunAll, so a test can look at the state before and after the "frame". The first test drives
 * EventDelivery directly, with and without a dispatcher, and the second checks that
 * FolderGallerySaver sends its completion the same way.
 */
using System.Collections.Concurrent;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.Sharing;
using FrostMasks.Platform.Threading;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.Platform.Tests.Threading;

public sealed class EventDeliveryTests
{
    /// <summary>Stands in for the engine's dispatcher: actions wait until the "frame" runs them.</summary>
    private sealed class QueueDispatcher
    {
        public readonly ConcurrentQueue<Action> Queued = new();
        public void Post(Action a) => Queued.Enqueue(a);
        /// <summary>
        /// Runs actions on the caller's thread until the queue is empty, including those queued
        /// meanwhile, and returns how many ran.
        /// </summary>
        public int RunAll()
        {
            int n = 0;
            while (Queued.TryDequeue(out var a)) { a(); n++; }
            return n;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_reaches_its_listener_through_the_dispatcher_when_given_and_a_throwing_listener_is_logged(bool withDispatcher)
    {
        var dispatcher = new QueueDispatcher();
        var log = new List<string>();
        var events = new EventDelivery(withDispatcher ? dispatcher.Post : null, log.Add);
        int heard = 0;

        events.Raise(() => heard++, "listener failed: ");
        events.Raise(() => throw new InvalidOperationException("boom"), "listener failed: ");

        // Without a dispatcher both listeners have already run inside Raise, so heard is 1 and
        // RunAll finds 0 actions. With one, heard is still 0 and RunAll runs 2.
        Assert.Equal(withDispatcher ? 0 : 1, heard);
        Assert.Equal(withDispatcher ? 2 : 0, dispatcher.RunAll());
        Assert.Equal(1, heard);
        // The listener's exception must not leave Raise or RunAll; it ends up as the given prefix
        // plus the exception's message.
        Assert.Equal(["listener failed: boom"], log);
    }

    [Fact]
    public async Task A_gallery_save_completes_on_the_dispatcher_it_was_given()
    {
        using var tmp = new TempFolder();
        var source = tmp.File("clip.mp4");
        File.WriteAllBytes(source, [1, 2, 3]);
        var dispatcher = new QueueDispatcher();
        var saver = new FolderGallerySaver(tmp.File("Videos"), eventDispatcher: dispatcher.Post);
        GallerySaveResult? result = null;

        saver.SaveVideo(source, "Frost Masks", "clip.mp4", r => result = r);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (dispatcher.Queued.IsEmpty && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(5);

        Assert.Null(result); // not on the worker: it waits for the frame
        Assert.Equal(1, dispatcher.RunAll());
        Assert.True(result is { Succeeded: true }, result?.Error);
        Assert.True(File.Exists(result!.SavedPath));
    }
}
