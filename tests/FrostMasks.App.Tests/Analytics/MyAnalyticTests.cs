/*
 * Checks the event sender that feeds both an analytics SDK and a social SDK. The constructor
 * creates the sender without running a frame; Started then gives it the app version, and Ready
 * reports the SDK as available and waits for the sender to react. Until that answer events wait in
 * a queue, which is then sent out in order, and later events go out directly. Tests choose the
 * order of these two steps to cover each state.
 */
using FrostMasks.App.analytics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Analytics;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Analytics;

[Collection(AnalyticsCollection.Name)]
public class MyAnalyticTests
{
    private readonly GameEngine engine;
    private readonly MemoryLogSink log = new();
    private readonly InMemoryAnalyticsSdk analytics = new();
    private readonly InMemorySocialSdk social = new();
    private readonly MyAnalytic sender;

    public MyAnalyticTests()
    {
        // The static instance outlives a test. If it were still set, the new sender would take
        // itself for a second one and remove itself.
        MyAnalytic.instance = null;
        engine = new GameEngine(new EngineOptions { Device = new DeviceFacts { AppVersion = "1.0.2" } });
        engine.LogHub.Attach(log);
        engine.Services.Register<IAnalyticsSdk>(analytics);
        engine.Services.Register<ISocialSdk>(social);
        social.Init();
        sender = engine.CreateObject("MyAnalytic").AddComponent<MyAnalytic>();
    }

    /// <summary>
    /// The first frame starts the component, which turns app version "1.0.2" into the suffix
    /// "_v1_0_2".
    /// </summary>
    private void Started() => engine.Frame(0.02);

    /// <summary>
    /// Answering is not enough: Readiness completes once the sender has handled the answer, so the
    /// queue has been sent when this returns.
    /// </summary>
    private async Task Ready()
    {
        await analytics.AnswerReadiness(DependencyStatus.Available);
        await sender.Readiness;
    }

    [Fact]
    public async Task Names_end_in_the_cleaned_app_version()
    {
        Started();
        await Ready();
        sender.SeeScene(3);
        sender.ShareScene(12);
        sender.SaveScene(120);
        sender.FreeStyle("Tutorial");
        sender.ClickShop("Reno");
        sender.ClickIncen("Elfo");
        sender.ClickIncenYes("Elfo");
        sender.ClickIncenNo("Elfo");
        sender.SendQueuedMessages("raw.name");
        // Scene numbers are padded to two digits, so 3 becomes 03 while 120 stays as it is. The
        // last name went in through SendQueuedMessages, which adds no version.
        var expected = new[]
        {
            "Scene_03_v1_0_2", "Scene_Share_12_v1_0_2", "Scene_Save_120_v1_0_2", "Tutorial_v1_0_2", "OpenStore_Reno_v1_0_2",
            "ClickIncent_Elfo_v1_0_2", "ClickIncentYES_Elfo_v1_0_2", "ClickIncentNO_Elfo_v1_0_2", "raw.name",
        };
        Assert.Equal(expected, analytics.EventNames);
        Assert.Equal(expected, social.AppEvents);
    }

    [Fact]
    public async Task Events_before_readiness_wait_cleaned_and_go_out_in_order_when_it_comes()
    {
        sender.SeeScene(1);              // before the component started: version "3"
        Started();
        sender.FreeStyle("hola mundo");
        sender.ShareScene(2);
        Assert.Empty(analytics.EventNames);
        Assert.Contains("MyAnalytic - Queueing: hola mundo_v1_0_2", log.Lines);

        await Ready();
        Assert.Equal(new[] { "Scene_01_v3", "hola_mundo_v1_0_2", "Scene_Share_02_v1_0_2" }, analytics.EventNames);
        Assert.Empty(sender.queue);

        // Blanks become underscores only on the way through the queue. The same name sent directly
        // after readiness keeps its blank.
        sender.FreeStyle("hola mundo");
        Assert.Equal("hola mundo_v1_0_2", analytics.EventNames[^1]);
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public async Task Names_longer_than_forty_characters_are_dropped_before_and_after_readiness(int length, bool sent)
    {
        Started();
        // The suffix has 7 characters, so stems of 33 and 34 give full names of 40 and 41, one on
        // each side of the limit.
        var stem = new string('b', length - "_v1_0_2".Length);
        sender.FreeStyle(stem);
        await Ready();
        sender.FreeStyle(stem);
        // The name is sent once through the queue and once directly, so the result is two events
        // or none, with one log line for each drop.
        Assert.Equal(sent ? 2 : 0, analytics.EventNames.Count);
        if (!sent) Assert.Equal(2, log.Lines.Count(l => l.StartsWith("MyAnalytic - Más de cuarenta caracteres, msg: ")));
    }

    [Fact]
    public async Task Without_an_available_answer_events_stay_queued()
    {
        Started();
        sender.SeeScene(1);
        // A negative answer also completes Readiness, so the await below returns, but initialized
        // stays false and new events keep joining the queue.
        await analytics.AnswerReadiness(DependencyStatus.UnavailableOther);
        await sender.Readiness;
        sender.SeeScene(2);
        Assert.False(sender.initialized);
        Assert.Equal(new[] { "Scene_01_v1_0_2", "Scene_02_v1_0_2" }, sender.queue);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR ") && l.Contains("UnavailableOther"));
    }

    [Fact]
    public async Task A_failing_sdk_call_is_logged_and_the_other_service_still_gets_the_event()
    {
        Started();
        await Ready();
        // Set after readiness, so the failure hits a direct send and not the emptying of the
        // queue.
        analytics.FailWith = "quota exceeded";
        sender.SeeScene(4);
        Assert.Contains("MyAnalytic - quota exceeded", log.Lines);
        Assert.Equal(new[] { "Scene_04_v1_0_2" }, social.AppEvents);
    }

    [Fact]
    public async Task Events_sent_while_readiness_arrives_go_out_exactly_once_each()
    {
        Started();
        const int count = 2000;
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < count; i++) sender.SendQueuedMessages("e" + i);
        });
        // A short wait lets the writer get going, so that readiness is likely to arrive in the
        // middle of its run. How many events are queued by then varies, but the result must not.
        await Task.Delay(1);
        await Ready();
        await writer;
        var names = analytics.EventNames;
        Assert.Equal(count, names.Count);
        // One writer fixes the order, so e0 to e1999 must come out without gap, repeat or swap,
        // even where queued and direct sends meet.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "e" + i), names);
    }

    [Fact]
    public void A_second_sender_removes_itself()
    {
        var second = engine.CreateObject("MyAnalytic2");
        second.AddComponent<MyAnalytic>();
        // The constructor runs no frame, so this is the first one for both senders. The earlier
        // sender stays, and the later one takes its whole object with it.
        engine.Frame(0.02);
        Assert.True(second.isDestroyed);
        Assert.Same(sender, MyAnalytic.instance);
    }
}
