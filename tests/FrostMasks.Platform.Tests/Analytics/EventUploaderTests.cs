/*
 * Checks that the uploader gets past a batch the intake refuses for good: the refused event moves
 * from the pending count to the refused count, the next one still arrives, and the flush as a
 * whole reports success.
 */
using FrostMasks.Platform.Analytics;

namespace FrostMasks.Platform.Tests.Analytics;

public sealed class EventUploaderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_batch_the_intake_will_never_take_is_set_aside_and_the_rest_still_goes()
    {
        await using var intake = await IntakeServer.StartAsync();
        using var store = new LocalEventStore(Path.Combine(folder.Path, "events.db"));
        var logs = new List<string>();
        store.Append(new string('n', 150), null, DateTime.UtcNow); // longer than the intake accepts
        store.Append("good_one", """{"a":1}""", DateTime.UtcNow);
        // A batch size of one keeps the overlong name apart from good_one, so its refusal cannot
        // take the good event along. The ten-minute interval leaves the uploading to the explicit
        // flush.
        using var uploader = new EventUploader(store, new EventUploaderOptions
        {
            IntakeUrl = intake.IntakeUrl, Source = "unit", BatchSize = 1, Interval = TimeSpan.FromMinutes(10),
            Log = l => { lock (logs) logs.Add(l); },
        });

        Assert.True(await uploader.FlushAsync());
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(1, store.RefusedCount);
        Assert.Equal(1, await intake.Count("unit", "good_one"));
        Assert.Contains(logs, l => l.Contains("refused 1 events for good"));
    }
}
