namespace FrostMasks.App.filters.catalogue;

/// <summary>One category: its number and the catalogue numbers of its filters, in carousel order.</summary>
public sealed class FilterPerCategory
{
    public int category;
    public List<int> indexFilters = new();

    public FilterPerCategory() { }

    public FilterPerCategory(int category, params int[] indexFilters)
    {
        this.category = category;
        this.indexFilters.AddRange(indexFilters);
    }
}
