using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.filters.catalogue;

/// <summary>The thumbnail template's handle on its picture.</summary>
public sealed class GestorPrefabMini : Component
{
    public Image? imageMini;
}
