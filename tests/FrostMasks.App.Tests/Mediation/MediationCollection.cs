namespace FrostMasks.App.Tests.Mediation;

/// <summary>The controller and its listeners are single instances reached statically: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MediationCollection
{
    public const string Name = "Mediation single instances";
}
