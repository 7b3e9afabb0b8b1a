using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Intake;

namespace FrostMasks.AdServer.Stores;

/// <summary>The store of a server embedded in the app: the data file read at start and the
/// SQLite intake (in memory, or a file when one is named). Nothing to install or run beside it.</summary>
public sealed class EmbeddedStore(AdServerData data, IntakeStore intake) : IAdServerStore
{
    public ValueTask<AdServerData> CatalogAsync(CancellationToken cancellationToken) => ValueTask.FromResult(data);

    public Task<int> AddEventsAsync(IntakeBatch batch, CancellationToken cancellationToken) => Task.FromResult(intake.Add(batch));

    public Task<long> CountEventsAsync(string? source, string? name, CancellationToken cancellationToken) =>
        Task.FromResult(intake.Count(source, name));

    public Task<bool> IsReadyAsync(CancellationToken cancellationToken) => Task.FromResult(true);

    public ValueTask DisposeAsync()
    {
        intake.Dispose();
        return ValueTask.CompletedTask;
    }
}
