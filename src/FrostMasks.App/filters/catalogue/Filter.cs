using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.catalogue;

/// <summary>Shows or hides one object of a filter; for bindings of the screen layout.</summary>
public sealed class Filter : Component
{
    public int index;
    private GameObject? filterObject;

    public void SetFilterObject(GameObject? target) => filterObject = target;

    public void ActiveFilter(bool setActive) => filterObject?.SetActive(setActive);
}
