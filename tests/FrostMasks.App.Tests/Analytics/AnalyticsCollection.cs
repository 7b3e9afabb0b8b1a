namespace FrostMasks.App.Tests.Analytics;

/// <summary>The analytics sender and the device identity are reached statically: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsCollection
{
    public const string Name = "Analytics single instances";
}
