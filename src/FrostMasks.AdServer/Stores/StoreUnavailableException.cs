namespace FrostMasks.AdServer.Stores;

/// <summary>The store cannot be reached for now (database down, restarting or overloaded); the
/// request may succeed later, so clients are told to retry rather than given a wrong reply.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
