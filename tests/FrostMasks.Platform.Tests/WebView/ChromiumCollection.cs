namespace FrostMasks.Platform.Tests.WebView;

/// <summary>Browser tests run one after another: several browsers at once make timings meaningless.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChromiumCollection
{
    public const string Name = "Chromium";
}
