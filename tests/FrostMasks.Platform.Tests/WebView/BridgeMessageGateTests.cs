using FrostMasks.Platform.WebView;

namespace FrostMasks.Platform.Tests.WebView;

public sealed class BridgeMessageGateTests
{
    private long now;
    private readonly List<string> log = [];

    private BridgeMessageGate Gate() => new(log.Add, () => now);

    [Fact]
    public void A_burst_gets_the_rate_s_worth_through_and_the_rest_again_as_time_passes()
    {
        var gate = Gate();
        int first = Enumerable.Range(0, 1000).Count(_ => gate.Admit(10));
        Assert.Equal(BridgeMessageGate.MessagesPerSecond, first);
        Assert.Single(log); // one line for the whole burst
        Assert.Contains("more than 30 a second", log[0]);

        now += 500;
        Assert.Equal(BridgeMessageGate.MessagesPerSecond / 2, Enumerable.Range(0, 1000).Count(_ => gate.Admit(10)));
        Assert.Single(log); // still the same second: no new line
        now += 600;
        Assert.True(gate.Admit(10));
        while (gate.Admit(10)) { }
        Assert.Equal(2, log.Count);
        // Counts every message dropped since the last line: the rest of the first burst, the half-second's, this one.
        int dropped = (1000 - BridgeMessageGate.MessagesPerSecond - 1) + (1000 - BridgeMessageGate.MessagesPerSecond / 2) + 1;
        Assert.StartsWith($"dropped {dropped} message(s)", log[1]);
    }

    [Theory]
    [InlineData(BridgeMessageGate.MaxMessageChars, true)]
    [InlineData(BridgeMessageGate.MaxMessageChars + 1, false)]
    [InlineData(50_000_000, false)]
    public void Messages_past_the_size_limit_are_dropped(int length, bool admitted)
    {
        var gate = Gate();
        Assert.Equal(admitted, gate.Admit(length));
        Assert.Equal(admitted ? 0 : 1, log.Count);
    }
}
