namespace FrostMasks.App.Tests.Adapters;

/// <summary>The controller, the adapters' shared ads and the house adapter are reached statically: one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdaptersCollection
{
    public const string Name = "Ad adapters single instances";
}
