/*
 * Takes the analytics SDK from its readiness check through storing events to uploading them, with
 * a real store file in a temporary folder and, where uploads matter, a real intake on loopback.
 * Each test builds its SDK through one helper and awaits the dependency check, because events are
 * refused until that has answered. It then logs events and judges the outcome by the pending
 * count, the intake's own count or the log lines. xUnit makes a new instance of the class for each
 * test, so the folder and the log list start out fresh.
 */
using FrostMasks.Platform.Analytics;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.Analytics;

public sealed class AnalyticsSdkTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> logs = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// With the default batch of 50 and interval of 30 s, a test that logs a handful of events
    /// reaches neither limit, so nothing but its own FlushAsync asks for an upload. The log
    /// callback locks because lines can come from other threads than the test's.
    /// </summary>
    private AnalyticsSdk Sdk(Uri? intake = null, int batchSize = 50, TimeSpan? interval = null, TimeSpan? readinessDelay = null) => new(new AnalyticsSdkOptions
    {
        DataFolder = folder.Path,
        IntakeUrl = intake,
        DeviceId = "device-1",
        BatchSize = batchSize,
        UploadInterval = interval ?? TimeSpan.FromSeconds(30),
        ReadinessDelay = readinessDelay ?? TimeSpan.Zero,
        Log = l => { lock (logs) logs.Add(l); },
    });

    [Fact]
    public async Task Readiness_is_answered_later_on_a_worker_thread_and_events_wait_for_it()
    {
        using var sdk = Sdk(readinessDelay: TimeSpan.FromMilliseconds(100));
        var check = sdk.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => sdk.LogEvent("Scene_01_v1"));

        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // check, so the flag describes the answering thread. Without it the continuation would be
        // queued, normally to the pool, and would prove nothing.
        var answeredOnPool = await check.ContinueWith(_ => Thread.CurrentThread.IsThreadPoolThread, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(answeredOnPool);
        Assert.Equal(DependencyStatus.Available, await check);
        Assert.Same(check, sdk.CheckAndFixDependenciesAsync());

        sdk.LogEvent("Scene_01_v1");
        sdk.LogEvent("Scene_Share_02_v1", new Dictionary<string, object?> { ["level"] = 2, ["ok"] = true, ["who"] = "elf" });
        // Two, not three: the event refused before readiness left nothing behind in the store.
        Assert.Equal(2, sdk.PendingCount);
    }

    [Fact]
    public async Task An_unusable_data_folder_answers_unavailable_with_a_log_line()
    {
        // The parent must exist for the file to be written; the file then occupies the very path
        // where the SDK needs a directory.
        Directory.CreateDirectory(Path.GetDirectoryName(folder.Path)!);
        File.WriteAllText(folder.Path, "a file where the folder should be");
        // TempFolder deletes only a directory at its path, so this file has to be removed here.
        try
        {
            using var sdk = Sdk();
            Assert.Equal(DependencyStatus.UnavailableOther, await sdk.CheckAndFixDependenciesAsync());
            Assert.Contains(logs, l => l.Contains("event store unusable"));
            Assert.Throws<InvalidOperationException>(() => sdk.LogEvent("x"));
        }
        finally { File.Delete(folder.Path); }
    }

    [Fact]
    public async Task Events_without_an_intake_stay_in_the_store_across_restarts()
    {
        // The inner scope disposes the first SDK before the second opens the same store, which
        // stands for an app restart.
        using (var sdk = Sdk())
        {
            await sdk.CheckAndFixDependenciesAsync();
            sdk.LogEvent("a"); sdk.LogEvent("b"); sdk.LogEvent("c");
            Assert.False(await sdk.FlushAsync());
        }
        using var again = Sdk();
        await again.CheckAndFixDependenciesAsync();
        Assert.Equal(3, again.PendingCount);
    }

    [Fact]
    public async Task Odd_names_are_kept_with_a_log_line()
    {
        using var sdk = Sdk();
        await sdk.CheckAndFixDependenciesAsync();
        sdk.LogEvent("Free style_v1.0");
        sdk.LogEvent("");
        // One of the two is kept: the odd name is stored despite its warning, the empty one is
        // dropped.
        Assert.Equal(1, sdk.PendingCount);
        Assert.Contains(logs, l => l.Contains("\"Free style_v1.0\" breaks the naming rules"));
        Assert.Contains(logs, l => l.Contains("without a name was dropped"));
    }

    [Fact]
    public async Task Flush_uploads_every_event_in_batches_and_empties_the_store()
    {
        await using var intake = await IntakeServer.StartAsync();
        // Five events in batches of two need at least three uploads (2, 2, 1), so a flush that
        // ended after one batch would leave some pending.
        using var sdk = Sdk(intake.IntakeUrl, batchSize: 2);
        await sdk.CheckAndFixDependenciesAsync();
        for (var i = 0; i < 5; i++) sdk.LogEvent($"Scene_0{i}_v1");

        Assert.True(await sdk.FlushAsync());
        Assert.Equal(0, sdk.PendingCount);
        Assert.Equal(5, await intake.Count("analytics"));
        Assert.Equal(1, await intake.Count("analytics", "Scene_03_v1"));
    }

    [Fact]
    public async Task A_full_batch_is_uploaded_without_waiting_for_the_interval()
    {
        await using var intake = await IntakeServer.StartAsync();
        // The interval is far longer than the 15 s that WaitForCount allows, so the third event
        // filling the batch is what must start the upload.
        using var sdk = Sdk(intake.IntakeUrl, batchSize: 3, interval: TimeSpan.FromMinutes(10));
        await sdk.CheckAndFixDependenciesAsync();
        for (var i = 0; i < 3; i++) sdk.LogEvent("e" + i);
        await intake.WaitForCount("analytics", 3);
    }

    [Fact]
    public async Task When_the_intake_is_down_events_wait_and_go_up_once_it_answers()
    {
        var port = IntakeServer.FreePort();
        var url = new Uri($"http://127.0.0.1:{port}/analytics/events");
        // The short interval lets the SDK's own retries deliver the events later; the test does
        // not flush again once the intake is up.
        using var sdk = Sdk(url, batchSize: 2, interval: TimeSpan.FromMilliseconds(100));
        await sdk.CheckAndFixDependenciesAsync();
        for (var i = 0; i < 5; i++) sdk.LogEvent("e" + i);

        Assert.False(await sdk.FlushAsync());
        Assert.Equal(5, sdk.PendingCount);
        Assert.Contains(logs, l => l.Contains("keeping them for later"));

        await using var intake = await IntakeServer.StartAsync(port);
        await intake.WaitForCount("analytics", 5);
        Assert.Equal(0, sdk.PendingCount);
    }

    [Fact]
    public async Task A_damaged_store_file_is_moved_aside_and_a_new_one_begun()
    {
        Directory.CreateDirectory(folder.Path);
        var db = Path.Combine(folder.Path, AnalyticsSdk.StoreFileName);
        File.WriteAllText(db, new string('x', 4096));
        using var sdk = Sdk();
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());
        sdk.LogEvent("after");
        Assert.Equal(1, sdk.PendingCount);
        // Exactly one file set aside, with its old content intact, shows that the damaged store
        // was moved and not overwritten or deleted.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, AnalyticsSdk.StoreFileName + ".unreadable-*"));
        Assert.Equal(new string('x', 4096), File.ReadAllText(aside));
        Assert.Contains(logs, l => l.Contains("was unreadable"));
    }
}
