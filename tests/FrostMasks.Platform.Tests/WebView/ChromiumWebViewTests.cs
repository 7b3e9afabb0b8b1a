/*
 * Drives a real headless Chromium through ChromiumWebViewHost and checks what an app sees of it:
 * frames, input, script results, page messages, new windows and closing. A typical test serves a
 * page from the loopback server, wraps a new view in a WebViewProbe, loads the page and waits for
 * a colour, a message or the load event before it asserts. Bindings and handlers are attached
 * before Load, because the pages call them while they are still loading. The views of a test share
 * the one browser of _host, except where a test needs other host options.
 */
using System.Diagnostics;
using FrostMasks.Platform.Ports;
using FrostMasks.Platform.WebView;
using Xunit.Abstractions;

namespace FrostMasks.Platform.Tests.WebView;

[Collection(ChromiumCollection.Name)]
public sealed class ChromiumWebViewTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly LoopbackPageServer _server = new();
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("webview-data-").FullName;
    private readonly List<string> _log = [];
    private readonly ChromiumWebViewHost _host;

    public ChromiumWebViewTests(ITestOutputHelper output)
    {
        _output = output;
        _host = NewHost();
    }

    /// <summary>
    /// xUnit creates the class anew for each test case, so no browser, log or data folder is shared
    /// between them.
    /// </summary>
    private ChromiumWebViewHost NewHost() => new(new WebViewHostOptions
    {
        AllowedFileRoot = _dataFolder,
        Log = line => { lock (_log) _log.Add(line); },
    });

    /// <summary>
    /// Builds a page whose background fills the whole view, so a colour can be sampled anywhere.
    /// The script stands at the end of the body and can use its elements. The parts are inserted as
    /// they are, without escaping; doubled braces give single ones in the CSS.
    /// </summary>
    private static string Page(string background, string body = "", string script = "") =>
        $"<!doctype html><html><head><style>html,body{{margin:0;height:100%;background:{background}}}</style></head>" +
        $"<body>{body}<script>{script}</script></body></html>";

    public void Dispose()
    {
        // The host closes its browser first, so no page still needs the server, and the lines it
        // logs meanwhile are printed too.
        _host.Dispose();
        _server.Dispose();
        lock (_log) foreach (string line in _log) _output.WriteLine(line);
        try { Directory.Delete(_dataFolder, true); } catch (Exception) { }
    }

    [Fact]
    public void A_loaded_page_gives_frames_in_its_background_colour()
    {
        string url = _server.Serve("/red.html", Page("rgb(200, 30, 60)"));
        // The times are printed for comparison and not asserted: the first includes starting the
        // browser, the second only a new view in a running one.
        var clock = Stopwatch.StartNew();
        var probe = new WebViewProbe(_host.CreateView(320, 240));
        probe.View.Load(url);
        probe.WaitForColour(160, 120, 200, 30, 60);
        _output.WriteLine($"start to first page frame: {clock.ElapsedMilliseconds} ms");

        probe.WaitForLoaded();

        clock.Restart();
        var second = new WebViewProbe(_host.CreateView(320, 240));
        second.View.Load(url);
        second.WaitForColour(160, 120, 200, 30, 60);
        _output.WriteLine($"new view to first page frame, browser running: {clock.ElapsedMilliseconds} ms");

        // Both views loaded the same URL, so a single entry also shows that the second view's load
        // was not reported to the first.
        Assert.Equal(url, Assert.Single(probe.Loads));
        WebViewFrame frame = probe.View.LatestFrame!;
        Assert.Equal((320, 240), (frame.Width, frame.Height));
        // Four bytes a pixel with no padding at the row ends: 320 * 240 * 4 = 307,200.
        Assert.Equal(320 * 240 * 4, frame.Rgba.Length);
        Assert.Equal(WebViewState.Open, probe.View.State);
    }

    [Theory]
    [InlineData(540, 68)]
    [InlineData(1080, 135)]
    public void A_banner_strip_gets_frames_of_its_own_size(int width, int height)
    {
        // Headless Chromium sends nothing for a window this short unless the window is larger than the page.
        string url = _server.Serve($"/strip{width}.html", Page("rgb(200, 30, 60)"));
        var probe = new WebViewProbe(_host.CreateView(width, height));
        probe.View.Load(url);
        probe.WaitForColour(width / 2, height / 2, 200, 30, 60);
        var frame = probe.View.LatestFrame!;
        Assert.Equal((width, height), (frame.Width, frame.Height));
    }

    [Fact]
    public void A_page_flooding_the_bridge_gets_a_ration_through_and_an_oversized_message_none()
    {
        // The page sends one message of 3,000,000 characters, then 20,000 short ones and a last
        // one, all in one run of its script.
        string url = _server.Serve("/flood.html", Page("white", script:
            "frostBridge('x'.repeat(3000000)); for (let i = 0; i < 20000; i++) frostBridge('m' + i); frostBridge('after');"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.AddBinding("frostBridge");
        // Started before Load, so the measured time covers the whole flood and the limit computed
        // from it is not too low.
        var since = System.Diagnostics.Stopwatch.StartNew();
        probe.View.Load(url);
        probe.WaitForLoaded();
        // Messages may still be arriving after the load event, so they get time to come in before
        // the count.
        Thread.Sleep(1500);
        int got = probe.Messages.Count;
        double seconds = since.Elapsed.TotalSeconds;

        Assert.DoesNotContain(probe.Messages, m => m.Message.Length > BridgeMessageGate.MaxMessageChars);
        // A second's worth at once, then the ration for every second the flood went on (a busy machine stretches it).
        Assert.InRange(got, 1, BridgeMessageGate.MessagesPerSecond * (seconds + 1));
        // The oversized message was sent first, so "m0" in front shows that it was left out and
        // that order is kept.
        Assert.Equal("m0", probe.Messages.First().Message);
        // Thousands of dropped messages must give a few summary lines, not a line for each.
        lock (_log) Assert.InRange(_log.Count(l => l.Contains("dropped")), 1, 5);
    }

    [Fact]
    public void A_click_reaches_the_page_at_view_coordinates()
    {
        string url = _server.Serve("/click.html", Page("rgb(200, 30, 60)", script:
            "document.addEventListener('click', e => { document.body.style.background = 'rgb(20, 180, 40)';" +
            " frostBridge('clicked ' + e.clientX + ',' + e.clientY); });"));
        var probe = new WebViewProbe(_host.CreateView(300, 200));
        probe.View.AddBinding("frostBridge");
        probe.View.Load(url);
        probe.WaitForLoaded();

        probe.View.Click(70, 45);

        // The page has no margin and is not scrolled, so the page's client coordinates have to
        // equal the view's. The record comparison checks the binding name as well as the text.
        Assert.Equal(new WebViewMessage("frostBridge", "clicked 70,45"), probe.WaitForMessage(_ => true));
        // The handler also changed the background, so this shows that the click led to a new
        // frame.
        probe.WaitForColour(150, 100, 20, 180, 40);
    }

    [Fact]
    public void A_press_drag_and_release_arrive_as_mouse_events_with_the_button_held()
    {
        string url = _server.Serve("/drag.html", Page("white", script:
            "for (const t of ['mousedown', 'mousemove', 'mouseup'])" +
            " document.addEventListener(t, e => frostBridge(t + ' ' + e.clientX + ' ' + e.buttons));"));
        var probe = new WebViewProbe(_host.CreateView(300, 200));
        probe.View.AddBinding("frostBridge");
        probe.View.Load(url);
        probe.WaitForLoaded();

        probe.View.MouseDown(10, 10);
        probe.View.MouseMove(50, 10);
        probe.View.MouseUp(50, 10);

        // The release is sent last, so once its message is here the other two have arrived.
        probe.WaitForMessage(m => m.Message.StartsWith("mouseup"));
        // The number at the end is the browser's bit mask of held buttons: 1 is the left one, held
        // during the move, and on mouseup it is already 0.
        Assert.Equal(["mousedown 10 1", "mousemove 50 1", "mouseup 50 0"], probe.Messages.Select(m => m.Message).ToArray());
    }

    [Fact]
    public void The_wheel_scrolls_the_page()
    {
        // The page is 5000 pixels tall in a view of 200, so there is room to scroll. It reports
        // its own position, which spares the test a comparison of frames.
        string url = _server.Serve("/tall.html",
            "<!doctype html><html><body style='margin:0'><div style='height:5000px'></div>" +
            "<script>addEventListener('scroll', () => frostBridge('scrolled ' + Math.round(scrollY)));</script></body></html>");
        var probe = new WebViewProbe(_host.CreateView(300, 200));
        probe.View.AddBinding("frostBridge");
        probe.View.Load(url);
        probe.WaitForLoaded();

        probe.View.Wheel(150, 100, 0, 400);

        // Scrolling may be animated and give several messages, so any position above 0 will do.
        // The slice skips the 9 characters of "scrolled ".
        probe.WaitForMessage(m => m.Message.StartsWith("scrolled ") && int.Parse(m.Message[9..]) > 0);
    }

    [Fact]
    public void A_binding_survives_navigation_and_carries_the_page_text()
    {
        string first = _server.Serve("/first.html", Page("white", script: "frostBridge('ua=' + navigator.userAgent)"));
        string second = _server.Serve("/second.html", Page("white", script: "frostBridge('¡Feliz Navidad! \u2603 \"quoted\"')"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.AddBinding("frostBridge");
        // A name with spaces cannot be a JavaScript identifier. It must be refused with a log line
        // and without an exception, while the valid binding goes on working.
        probe.View.AddBinding("not a name");
        probe.View.Load(first);
        Assert.StartsWith("ua=Mozilla/", probe.WaitForMessage(_ => true).Message);

        // The binding is not added again: the second page calls it from its own script while
        // loading, so it has to be in place on every new page before that.
        probe.View.Load(second);
        // Accents, a symbol outside Latin and quotes must survive the way from the page to the app
        // unchanged.
        probe.WaitForMessage(m => m.Message == "¡Feliz Navidad! ☃ \"quoted\"");
        Assert.All(probe.Messages, m => Assert.Equal("frostBridge", m.BindingName));
        Assert.Contains(_log, l => l.Contains("\"not a name\" was refused"));
    }

    [Fact]
    public void Page_dialogs_are_answered_so_the_page_goes_on()
    {
        // A dialog stops the page's script until it is answered, so without an answer neither
        // message nor the load event would come.
        string url = _server.Serve("/dialogs.html", Page("white", script:
            "alert('hello'); frostBridge('confirm ' + confirm('sure?')); frostBridge('prompt ' + prompt('name?', 'x'));"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.AddBinding("frostBridge");
        probe.View.Load(url);

        probe.WaitForMessage(m => m.Message.StartsWith("prompt"));
        // The dialogs are dismissed, not accepted: confirm gives false, and prompt gives null
        // instead of its default 'x'.
        Assert.Equal(["confirm false", "prompt null"], probe.Messages.Select(m => m.Message).ToArray());
        probe.WaitForLoaded();
    }

    [Fact]
    public async Task A_script_gives_its_value_as_json_or_its_error()
    {
        string url = _server.Serve("/eval.html", Page("white", script: "window.answer = { n: 42, s: 'x' };"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.Load(url);
        probe.WaitForLoaded();

        WebViewScriptResult value = await probe.View.EvaluateAsync("answer");
        // A promise is awaited and its value returned. The page has no title, so the text is just
        // "ok", and as JSON it keeps its quotes.
        WebViewScriptResult promised = await probe.View.EvaluateAsync("Promise.resolve(document.title + 'ok')");
        WebViewScriptResult thrown = await probe.View.EvaluateAsync("throw new Error('boom')");
        // A script without a value succeeds with a null ValueJson; Succeeded is what tells it from
        // a failed one.
        WebViewScriptResult nothing = await probe.View.EvaluateAsync("undefined");

        Assert.Equal(new WebViewScriptResult(true, "{\"n\":42,\"s\":\"x\"}", null), value);
        Assert.Equal(new WebViewScriptResult(true, "\"ok\"", null), promised);
        Assert.False(thrown.Succeeded);
        Assert.Contains("boom", thrown.Error);
        Assert.Equal(new WebViewScriptResult(true, null, null), nothing);
    }

    [Fact]
    public async Task Keys_type_into_a_focused_field()
    {
        // The browser makes an element with an id available as a global variable, so f is the
        // input field here and in the script below.
        string url = _server.Serve("/input.html", "<!doctype html><input id=f autofocus><script>f.focus()</script>");
        var probe = new WebViewProbe(_host.CreateView(300, 100));
        probe.View.Load(url);
        probe.WaitForLoaded();

        foreach (char c in "ab")
        {
            // The text on the Down event is what types the character. For 'a' the code is "KeyA"
            // and the virtual key 65, the capital letter's value; the Up event carries no text.
            probe.View.DispatchKey(new WebViewKeyEvent(WebViewKeyEventType.Down, c.ToString(), "Key" + char.ToUpper(c), c.ToString(), char.ToUpper(c)));
            probe.View.DispatchKey(new WebViewKeyEvent(WebViewKeyEventType.Up, c.ToString(), "Key" + char.ToUpper(c), WindowsVirtualKeyCode: char.ToUpper(c)));
        }
        // Backspace has no text and works through its virtual key code, 8.
        probe.View.DispatchKey(new WebViewKeyEvent(WebViewKeyEventType.Down, "Backspace", "Backspace", WindowsVirtualKeyCode: 8));
        probe.View.DispatchKey(new WebViewKeyEvent(WebViewKeyEventType.Up, "Backspace", "Backspace", WindowsVirtualKeyCode: 8));
        // A Char event enters text without any key being pressed, which suits characters that have
        // no key of their own.
        probe.View.DispatchKey(new WebViewKeyEvent(WebViewKeyEventType.Char, "ñ", Text: "ñ"));

        // Typing "ab", deleting the b and entering ñ leaves "añ".
        Assert.Equal("\"añ\"", (await probe.View.EvaluateAsync("f.value")).ValueJson);
    }

    [Fact]
    public void A_resized_view_gives_frames_of_the_new_size()
    {
        string url = _server.Serve("/resize.html", Page("rgb(0, 0, 200)"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.Load(url);
        // Waits for a frame of the old size first, so that the resize meets a page that is already
        // being drawn.
        probe.WaitForColour(100, 50, 0, 0, 200);

        probe.View.Resize(120, 260);

        Assert.True(WebViewProbe.WaitUntil(() => probe.View.LatestFrame is { Width: 120, Height: 260 }),
            $"last frame {probe.View.LatestFrame?.Width} x {probe.View.LatestFrame?.Height}");
        // The point at y = 250 lies below the old height of 100, so its colour shows that the page
        // was laid out anew and not just placed in a larger frame.
        probe.WaitForColour(60, 250, 0, 0, 200);
        Assert.Equal((120, 260), (probe.View.Width, probe.View.Height));
    }

    [Fact]
    public async Task A_hidden_view_is_frozen_and_sends_no_frames_until_shown()
    {
        // The page changes its text every 20 ms, which gives steady frames while it is visible and
        // a counter that shows whether its timers run.
        string url = _server.Serve("/ticks.html", Page("white", "<div id=t>0</div>",
            "window.ticks = 0; setInterval(() => { ticks++; document.getElementById('t').textContent = ticks; }, 20);"));
        var probe = new WebViewProbe(_host.CreateView(200, 100));
        probe.View.Load(url);
        probe.WaitForLoaded();
        Assert.True(WebViewProbe.WaitUntil(() => probe.View.FrameCount > 3));

        probe.View.SetVisible(false);
        Assert.False(probe.View.IsVisible);
        await probe.View.EvaluateAsync("1"); // every earlier call has run once this answers
        long framesWhenHidden = probe.View.FrameCount;
        string? ticksWhenHidden = (await probe.View.EvaluateAsync("ticks")).ValueJson;
        // 600 ms is 30 timer periods, so a page that was not frozen would have counted on visibly.
        Thread.Sleep(600);
        // Scripts from the app are still answered while the page's own timers stand still.
        string? ticksLater = (await probe.View.EvaluateAsync("ticks")).ValueJson;
        Assert.InRange(probe.View.FrameCount - framesWhenHidden, 0, 2); // frames already on their way
        Assert.Equal(ticksWhenHidden, ticksLater);

        probe.View.SetVisible(true);
        // More than 3 new frames are asked for, because up to 2 may be late ones from before the
        // view was hidden.
        Assert.True(WebViewProbe.WaitUntil(() => probe.View.FrameCount > framesWhenHidden + 3), "frames did not come back");
        Assert.NotEqual(ticksLater, (await probe.View.EvaluateAsync("ticks")).ValueJson);
    }

    /// <summary>
    /// Covers a plain link, a link with noopener, which gives the opener no handle to the new
    /// window, and window.open. The element fills the view, so the click at 100, 100 hits it in
    /// each case.
    /// </summary>
    [Theory]
    [InlineData("<a id=l href='{0}' target=_blank style='display:block;height:100vh'>store</a>")]
    [InlineData("<a id=l href='{0}' target=_blank rel=noopener style='display:block;height:100vh'>store</a>")]
    [InlineData("<div style='height:100vh' onclick=\"window.open('{0}')\"></div>")]
    public async Task A_link_to_a_new_window_is_handed_to_the_app_and_no_window_is_left_open(string bodyTemplate)
    {
        string target = _server.Serve("/store.html", Page("white"));
        string url = _server.Serve("/ad.html", Page("white", string.Format(bodyTemplate, target)));
        var probe = new WebViewProbe(_host.CreateView(300, 200));
        var asked = new System.Collections.Concurrent.ConcurrentQueue<string>();
        probe.View.NewWindowRequested += asked.Enqueue;
        probe.View.Load(url);
        probe.WaitForLoaded();

        probe.View.Click(100, 100);

        Assert.True(WebViewProbe.WaitUntil(() => !asked.IsEmpty), "the new window was not reported");
        Assert.Equal(target, Assert.Single(asked));
        IReadOnlyList<string> pages = [];
        // The browser may have the new page open for a moment before the host closes it, so the
        // list is asked again for up to 100 * 50 ms, some 5 seconds.
        for (int i = 0; i < 100 && (pages = await _host.GetOpenPageUrlsAsync()).Contains(target); i++) await Task.Delay(50);
        Assert.DoesNotContain(target, pages);
        // The page that held the link must stay open; closing the new window must not take it
        // along.
        Assert.Contains(url, pages);
        Assert.Equal(WebViewState.Open, probe.View.State);
    }

    [Fact]
    public async Task A_view_closed_while_opening_leaves_no_page_behind()
    {
        string url = _server.Serve("/short.html", Page("white"));
        var open = new WebViewProbe(_host.CreateView(100, 100));
        open.View.Load(url);
        open.WaitForLoaded();
        int pagesBefore = (await _host.GetOpenPageUrlsAsync()).Count;

        // ToArray matters: a lazy sequence would create new views each time it is walked, in the
        // loop below and again in the last assertion.
        IWebView[] closedAtOnce = Enumerable.Range(0, 3).Select(_ => _host.CreateView(100, 100)).ToArray();
        foreach (IWebView view in closedAtOnce)
        {
            view.Load(url);
            // Closes the view right after asking for the load, while its page may still be on the
            // way, so the host has to drop a page that arrives late.
            view.Close();
        }

        // This view is opened after the closed ones, so by the time it has loaded the browser has
        // worked on the earlier requests too.
        var after = new WebViewProbe(_host.CreateView(100, 100));
        after.View.Load(url);
        after.WaitForLoaded();
        int pagesAfter = 0;
        // Pages may take a moment to go away, so the count is asked again for up to 50 * 50 ms.
        // The one extra page is the view opened last; a leftover would make it more.
        for (int i = 0; i < 50 && (pagesAfter = (await _host.GetOpenPageUrlsAsync()).Count) != pagesBefore + 1; i++) await Task.Delay(50);
        Assert.Equal(pagesBefore + 1, pagesAfter);
        Assert.All(closedAtOnce, v => Assert.Equal(WebViewState.Closed, v.State));
    }

    [Fact]
    public void Events_run_through_the_dispatcher_the_app_gives()
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
        // Plays the app's main loop: one thread that runs queued actions until the queue is
        // completed. As a background thread it cannot keep the process alive when the test fails
        // before that.
        var mainThread = new Thread(() => { foreach (Action a in queue.GetConsumingEnumerable()) a(); }) { IsBackground = true };
        mainThread.Start();
        // Needs a host of its own, because the dispatcher is set in the host's options.
        using var host = new ChromiumWebViewHost(new WebViewHostOptions { EventDispatcher = queue.Add, Log = _ => { } });
        string url = _server.Serve("/dispatch.html", Page("white", script: "frostBridge('hi')"));
        IWebView view = host.CreateView(100, 100);
        var threads = new System.Collections.Concurrent.ConcurrentQueue<(string, Thread)>();
        view.Loaded += _ => threads.Enqueue(("loaded", Thread.CurrentThread));
        view.MessageReceived += _ => threads.Enqueue(("message", Thread.CurrentThread));
        view.Closed += _ => threads.Enqueue(("closed", Thread.CurrentThread));
        // The exception must not escape into the dispatcher thread, where it would end the
        // process, and must not keep later events from coming.
        view.Loaded += _ => throw new InvalidOperationException("a faulty handler");
        view.AddBinding("frostBridge");
        view.Load(url);

        // Waits for loaded and message before closing, since a closed view might no longer deliver
        // them.
        Assert.True(WebViewProbe.WaitUntil(() => threads.Count >= 2));
        view.Close();
        Assert.True(WebViewProbe.WaitUntil(() => threads.Any(t => t.Item1 == "closed")));
        // Sorted before comparing, because the order of loaded and message is not fixed. Three
        // entries also mean that no event came twice.
        Assert.Equal(["closed", "loaded", "message"], threads.Select(t => t.Item1).Order().ToArray());
        Assert.All(threads, t => Assert.Same(mainThread, t.Item2));
        // Ends the loop of the dispatcher thread once the queue is empty.
        queue.CompleteAdding();
    }
}
