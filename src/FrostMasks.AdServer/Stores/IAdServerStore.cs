using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Intake;

namespace FrostMasks.AdServer.Stores;

/// <summary>Where the server keeps what it answers with and what it receives. The endpoints see only
/// this; the embedded store and the database store behave alike for them.</summary>
public interface IAdServerStore : IAsyncDisposable
{
    /// <summary>The apps' configurations and the campaigns, with the networks and sandbox demand of the data file.
    /// May be a copy a few seconds old.</summary>
    /// <exception cref="StoreUnavailableException">The store cannot be reached now.</exception>
    ValueTask<AdServerData> CatalogAsync(CancellationToken cancellationToken);

    /// <summary>Stores a batch once: events whose id is already stored are skipped. Returns how many were new.
    /// When this returns, the new events are durable.</summary>
    /// <exception cref="StoreUnavailableException">The store cannot be reached now; nothing can be assumed stored.</exception>
    Task<int> AddEventsAsync(IntakeBatch batch, CancellationToken cancellationToken);

    /// <summary>Events stored, optionally only of one source and/or one name.</summary>
    Task<long> CountEventsAsync(string? source, string? name, CancellationToken cancellationToken);

    /// <summary>True when the store can serve requests now.</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken);
}
