using FrostMasks.App.filters.tracking;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.filters.catalogue;

/// <summary>
/// Builds the carousel of the chosen category and switches the live filter whenever the carousel
/// settles: the old face manager and every face instance go before a new manager with the new
/// template comes, so instances of two templates never live side by side.
/// </summary>
public sealed class FiltersManager : Component
{
    public const string UnknownCategoryMessage = "This filter category does not exist. Go back and choose another one.";
    public const string EmptyCategoryMessage = "This category has no filters yet.";

    public ARFaceManager? faceManager;
    public GameObject? faceManagerGO;
    public List<FilterPerCategory> faceFiltersCat = new();
    public List<CompleteFilter> CompleteFilters = new();
    public GameObject? contentScrollView;
    public Prefab? prefabFilterIcon;
    public Button? recordButton;
    public SnapCarousel? carouselSnap;
    /// <summary>Where a user-facing problem with the category is written; optional.</summary>
    public Text? messageLabel;

    public List<CompleteFilter> completeFilterCat = new();
    public List<int> filtersCat = new();
    public int category = 1;

    /// <summary>What is wrong with the chosen category, for the user; null when nothing is.</summary>
    public string? problem { get; private set; }

    /// <summary>The carousel position of the filter shown, -1 for none.</summary>
    public int activeIndex { get; private set; } = -1;

    public override void Start()
    {
        category = Game.Prefs.GetInt("Category", 1);
        var entry = faceFiltersCat.FirstOrDefault(c => c.category == category);
        if (entry == null)
        {
            Log.Write($"FiltersManager: category {category} is not in the catalogue");
            ShowMessage(UnknownCategoryMessage);
            SetPrefabToIndex(-1);
            return;
        }
        filtersCat = entry.indexFilters.ToList();
        foreach (var wanted in filtersCat)
        {
            var filter = CompleteFilters.FirstOrDefault(f => f.index == wanted);
            if (filter == null)
            {
                // Skipped rather than kept as a hole, so carousel item i stays filter i.
                Log.Write($"FiltersManager: category {category} names filter {wanted}, which the catalogue lacks");
                continue;
            }
            completeFilterCat.Add(filter);
            AddThumbnail(filter);
        }
        if (completeFilterCat.Count == 0) ShowMessage(EmptyCategoryMessage);
        carouselSnap?.SnapTo(0, animate: false, report: false);
        SetPrefabToIndex(carouselSnap?.selectedIndex ?? (completeFilterCat.Count > 0 ? 0 : -1));
    }

    private void AddThumbnail(CompleteFilter filter)
    {
        if (prefabFilterIcon == null || contentScrollView == null) return;
        var icon = Game.Instantiate(prefabFilterIcon);
        icon.transform.localPosition = System.Numerics.Vector3.Zero;
        icon.transform.localRotation = System.Numerics.Quaternion.Identity;
        var mini = icon.GetComponent<GestorPrefabMini>();
        if (mini?.imageMini != null) mini.imageMini.sprite = filter.mini;
        icon.transform.SetParent(contentScrollView.transform, worldPositionStays: false);
    }

    /// <summary>Bound to the carousel's selection.</summary>
    public void enableItem() => SetPrefabToIndex(carouselSnap?.selectedIndex ?? -1);

    public void SetPrefabToIndex(int index)
    {
        if (faceManager != null)
        {
            // Disabled first so that not one more face instance is made before the destroy lands.
            faceManager.enabled = false;
            Game.Destroy(faceManager);
            faceManager = null;
            var instances = Game.FindGameObjectsWithTag(ARFaceManager.FilterTag);
            Log.Write("Filters on Scene " + instances.Length);
            foreach (var go in instances)
            {
                go.SetActive(false);
                Game.Destroy(go);
            }
            foreach (var f in completeFilterCat) f.frame?.SetActive(false);
        }
        activeIndex = -1;
        if (index < 0) return;
        if (faceManagerGO == null)
        {
            Log.Write("FiltersManager: no object to carry the face manager");
            return;
        }
        faceManager = faceManagerGO.AddComponent<ARFaceManager>();
        if (index < completeFilterCat.Count)
        {
            var chosen = completeFilterCat[index];
            faceManager.facePrefab = chosen.filter;
            chosen.frame?.SetActive(true);
            if (recordButton != null) recordButton.interactable = true;
            activeIndex = index;
        }
        Log.Write("facePrefab Changed : " + (faceManager.facePrefab?.name ?? ""));
    }

    private void ShowMessage(string text)
    {
        problem = text;
        if (messageLabel == null) return;
        messageLabel.text = text;
        messageLabel.gameObject.SetActive(true);
    }
}
