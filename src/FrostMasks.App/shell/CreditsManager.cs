using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>Marks the credits panel; it has no behaviour of its own.</summary>
public sealed class CreditsManager : Component
{
}
