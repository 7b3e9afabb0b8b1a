using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.catalogue;

/// <summary>One filter of the catalogue: the face template, the overlay shown with it, its thumbnail and info text.</summary>
public sealed class CompleteFilter
{
    public int index;
    public Prefab? filter;
    public GameObject? frame;
    public Sprite? mini;
    public ListLocalizedStrings infoTexts = new();
}
