/*
 * Lets the user walk through picture folders and hands one answer to the caller. Navigate starts a
 * listing on a worker thread, and its result, its failure or a timeout all end in ShowListing,
 * which sets the current folder and rebuilds the cells. Thumbnails arrive later, one by one, and
 * are checked against the current folder before they are shown. pendingListing decides which
 * listing still counts, and answered keeps onDone to a single call, whether the picker ends
 * through Finish or is destroyed from outside.
 */
using System.Numerics;
using FrostMasks.App.face;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.screens;

/// <summary>
/// The in-app gallery picker, laid over the current screen: a grid of the pictures folder's subfolders
/// and images with thumbnails, folder navigation by mouse and keyboard (arrows, Enter, Backspace for the
/// parent folder, Escape to cancel). It answers once: the chosen image's path, or null when cancelled.
/// </summary>
public sealed class GalleryPickerScreen : Component
{
    public const int SortingOrder = 500;
    public const int Columns = 3;
    // Three cells and their gaps fit the grid of a portrait window (1020 of its 1080 units).
    public const float CellSize = 300f;
    /// <summary>
    /// The gap is also kept at both outer edges, so a row takes 3 × 300 + 4 × 24 = 996 units.
    /// </summary>
    public const float CellGap = 24f;

    public IGalleryBrowser? browser;
    public string title = OpenGalleryPlugin.GalleryTitle;

    public string currentFolder { get; private set; } = "";
    public GalleryListing? listing { get; private set; }
    /// <summary>
    /// Index into cells, or -1 while the grid is empty.
    /// </summary>
    public int selectedIndex { get; private set; } = -1;
    public Text? message { get; private set; }

    private Action<string?>? onDone;
    private bool answered;
    private RectTransform? content;
    private ScrollView? scroll;
    private Text? folderLabel;
    private Button? upButton;
    /// <summary>
    /// Kept in the order of the listing, so a position here is also the selection index. The image
    /// is the cell's background, which Highlight outlines.
    /// </summary>
    private readonly List<(GalleryEntry entry, Image cell)> cells = new();

    /// <summary>Lays the picker over the current screen; <paramref name="onDone"/> gets the chosen path or null.</summary>
    public static GalleryPickerScreen Open(GameEngine e, IGalleryBrowser browser, string title, Action<string?> onDone)
    {
        var root = FaceRoadWidgets.Canvas(e, "GalleryPicker", SortingOrder);
        var picker = root.AddComponent<GalleryPickerScreen>();
        // The fields are filled before the two calls below: Build reads the title, and Navigate
        // does nothing without a browser. Build comes before Navigate because Navigate writes to
        // the message label that Build creates.
        picker.browser = browser;
        picker.title = title;
        picker.onDone = onDone;
        picker.Build();
        picker.Navigate(browser.RootFolder);
        return picker;
    }

    public static bool IsOpen(GameEngine e) => e.FindObjectOfType<GalleryPickerScreen>() != null;

    private void Build()
    {
        var e = Game;
        var t = transform;
        FaceRoadWidgets.Panel(e, "Backdrop", t, FaceRoadWidgets.Night.WithAlpha(0.97f));
        FaceRoadWidgets.Label(e, "Title", t, title, 64, new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, -70), FaceRoadWidgets.Gold, bold: true);
        folderLabel = FaceRoadWidgets.Label(e, "Folder", t, "", 38, new Vector2(0.5f, 1), new Vector2(1000, 60), new Vector2(0, -160));
        upButton = FaceRoadWidgets.Button(e, "NoPassUp", t, "Up", new Vector2(0, 1), new Vector2(220, 110), new Vector2(40, -220), GoUp, FaceRoadWidgets.Pine);
        FaceRoadWidgets.Button(e, "NoPassCancel", t, "Cancel", new Vector2(1, 1), new Vector2(260, 110), new Vector2(-40, -220), Cancel);

        var view = e.CreateUIObject("Grid", t);
        ((RectTransform)view.transform).Stretch(30, 40, 30, 360);
        var viewImage = view.AddComponent<Image>();
        viewImage.color = new Color(1, 1, 1, 0.06f);
        viewImage.cornerRadius = 30;
        view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollView>();
        var c = e.CreateUIObject("Content", view.transform);
        content = (RectTransform)c.transform;
        // Anchored to the top edge at full width with its pivot at the top, the content grows
        // downwards when ShowListing sets its height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;

        message = FaceRoadWidgets.Label(e, "Message", t, "", 44, new Vector2(0.5f, 0.5f), new Vector2(960, 300), Vector2.Zero, FaceRoadWidgets.Snow);
        message.gameObject.SetActive(false);
    }

    /// <summary>Longest wait for a folder's listing; a hung disk or network share then shows an error.</summary>
    public double listingTimeoutSeconds = 10;

    /// <summary>
    /// The one request whose answer is still wanted, or null when none is. ListingDone compares
    /// tasks by reference, so replacing or clearing this field is enough to disown an older
    /// request.
    /// </summary>
    private Task<GalleryListing>? pendingListing;
    private string pendingFolder = "";
    /// <summary>
    /// A Stopwatch timestamp, so a change of the system clock does not affect the timeout.
    /// </summary>
    private long pendingSince;

    /// <summary>True while a folder is being read on a worker thread.</summary>
    public bool isListing => pendingListing != null;

    /// <summary>Reads the folder off the main thread, so a slow disk never stops the window; the grid
    /// fills in when the listing is there.</summary>
    public void Navigate(string folder)
    {
        if (browser == null) return;
        // The worker uses this copy, so a later change of the field does not affect a listing
        // under way.
        var b = browser;
        pendingFolder = folder;
        pendingSince = System.Diagnostics.Stopwatch.GetTimestamp();
        var listing = Task.Run(() => b.List(folder));
        // Set before the callback is registered, because ListingDone drops a task that is not the
        // pending one, even if it finishes at once.
        pendingListing = listing;
        Game.Dispatcher.WhenDone(listing, ListingDone);
        // Only the cells go now. listing and currentFolder keep describing the last folder shown
        // until ShowListing replaces them.
        ClearGrid();
        Show(this.Tr("Opening the folder…"));
    }

    private void ListingDone(Task<GalleryListing> task)
    {
        // Only the latest request counts; an earlier or timed-out one is dropped.
        if (isDestroyed || task != pendingListing) return;
        pendingListing = null;
        // A failed task wraps its error in an AggregateException, so the real cause is the inner
        // one. A cancelled task has no exception and falls back to the general text and ReadError.
        ShowListing(task.IsCompletedSuccessfully ? task.Result
            : new GalleryListing(pendingFolder, null, Array.Empty<GalleryEntry>(), task.Exception?.InnerException?.Message ?? "the folder could not be read")
            {
                Problem = task.Exception?.InnerException is UnauthorizedAccessException ? GalleryProblem.NoPermission : GalleryProblem.ReadError,
            });
    }

    /// <summary>
    /// Called every frame from Update. With the default limit of 10, a wait of exactly 10 seconds
    /// still goes on and anything longer ends it.
    /// </summary>
    private void CheckListingTimeout()
    {
        if (pendingListing == null || System.Diagnostics.Stopwatch.GetElapsedTime(pendingSince).TotalSeconds <= listingTimeoutSeconds) return;
        // The worker may stay stuck on the disk; its late answer is dropped.
        pendingListing = null;
        ShowListing(new GalleryListing(pendingFolder, null, Array.Empty<GalleryEntry>(),
            $"reading the folder took longer than {listingTimeoutSeconds:0} seconds") { Problem = GalleryProblem.TimedOut });
    }

    /// <summary>The failure in the user's language; the system's own words stay in the log.</summary>
    private string Cause(GalleryProblem problem) => problem switch
    {
        GalleryProblem.InvalidPath => this.Tr("The folder name is not valid."),
        GalleryProblem.NotAFolder => this.Tr("This is a file, not a folder."),
        GalleryProblem.Missing => this.Tr("The folder does not exist or cannot be reached."),
        GalleryProblem.NoPermission => this.Tr("You do not have permission to open the folder."),
        GalleryProblem.TimedOut => this.Tr("Reading the folder took longer than {0} seconds.", listingTimeoutSeconds.ToString("0.#")),
        _ => this.Tr("The disk reported an error while reading the folder."),
    };

    private void ClearGrid()
    {
        // Destroyed at once rather than later, so old cells are gone before ShowListing adds new
        // ones in the same call.
        foreach (var (_, cell) in cells) Game.DestroyImmediate(cell.gameObject);
        cells.Clear();
        selectedIndex = -1;
    }

    /// <summary>
    /// Also takes failed listings. Those built here have no entries, so no cells are added, the
    /// content shrinks to a single gap of 24 and the selection becomes -1.
    /// </summary>
    private void ShowListing(GalleryListing result)
    {
        var folder = result.Folder;
        listing = result;
        // Must be set before the cells are added, because AddCell remembers it as the folder its
        // thumbnail belongs to.
        currentFolder = result.Folder;
        ClearGrid();
        scroll?.ScrollToTop();
        // A result without a parent folder is labelled "Pictures". The trailing slash is cut
        // because GetFileName returns an empty name for "trip/" but "trip" without it.
        if (folderLabel != null) folderLabel.text = result.ParentFolder == null ? this.Tr("Pictures") : Path.GetFileName(result.Folder.TrimEnd('/'));
        if (upButton != null) upButton.interactable = result.ParentFolder != null;

        if (!result.Success)
        {
            Log.Write($"GalleryPicker: cannot read {folder}: {result.Error}");
            Show(this.Tr("This folder cannot be opened.") + "\n" + Cause(result.Problem));
        }
        else if (result.Entries.Count == 0) Show(this.Tr("No pictures here yet.") + "\n" + this.Tr("Photos in JPEG, PNG, WebP or BMP show up in this folder."));
        else message?.gameObject.SetActive(false);

        for (int i = 0; i < result.Entries.Count; i++) AddCell(result.Entries[i], i);
        // Rounds up to whole rows: 7 entries give (7 + 2) / 3 = 3 rows, and a content height of 3
        // × 324 + 24 = 996.
        int rows = (result.Entries.Count + Columns - 1) / Columns;
        if (content != null) content.sizeDelta = new Vector2(0, rows * (CellSize + CellGap) + CellGap);
        selectedIndex = result.Entries.Count > 0 ? 0 : -1;
        Highlight();
    }

    private void AddCell(GalleryEntry entry, int index)
    {
        var e = Game;
        var go = e.CreateUIObject("NoPassCell" + index, content);
        // Fills row by row from the top left. Index 4 is column 1, row 1, placed at x = 24 + 324 =
        // 348 and y = -348, negative because the cell hangs down from the top edge.
        int col = index % Columns, row = index / Columns;
        float x = CellGap + col * (CellSize + CellGap);
        ((RectTransform)go.transform).Place(new Vector2(0, 1), new Vector2(CellSize, CellSize), new Vector2(x, -(CellGap + row * (CellSize + CellGap))), new Vector2(0, 1));
        var img = go.AddComponent<Image>();
        img.color = entry.Kind == GalleryEntryKind.Folder ? FaceRoadWidgets.Pine : new Color(1, 1, 1, 0.12f);
        img.cornerRadius = 26;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => Activate(entry));
        if (entry.Kind == GalleryEntryKind.Image)
        {
            var pic = e.CreateUIObject("Thumbnail", go.transform);
            ((RectTransform)pic.transform).Stretch(14, 70, 14, 14);
            var raw = pic.AddComponent<RawImage>();
            raw.raycastTarget = false;
            // Invisible until ShowThumbnail sets the texture, so no blank box shows while loading.
            // If the thumbnail fails, it stays that way and the cell shows just its name.
            raw.color = new Color(1, 1, 1, 0);
            if (browser != null)
            {
                var folder = currentFolder;
                // The catch covers an exception thrown by the call itself or while registering the
                // callback. A task that fails later reaches ShowThumbnail, which ignores it.
                try { Game.Dispatcher.WhenDone(browser.GetThumbnailAsync(entry.Path, 256), t => ShowThumbnail(t, raw, folder)); }
                catch (Exception ex) { Log.Write("GalleryPicker: thumbnail failed for " + entry.Path + ": " + ex.Message); }
            }
        }
        else
        {
            // Takes no presses, so the mark does not get in the way of the cell's own button.
            FaceRoadWidgets.Label(e, "FolderMark", go.transform, this.Tr("Folder"), 46, new Vector2(0.5f, 0.6f), new Vector2(300, 120), Vector2.Zero, FaceRoadWidgets.Gold, bold: true).raycastTarget = false;
        }
        var name = FaceRoadWidgets.Label(e, "Name", go.transform, entry.Name, 30, new Vector2(0.5f, 0), new Vector2(CellSize - 20, 60), new Vector2(0, 36));
        name.bestFit = true;
        // A long file name stays on one line and is fitted to the 280 by 60 box.
        name.wrap = false;
        cells.Add((entry, img));
    }

    // A thumbnail for a folder no longer shown, or a cell gone, is dropped.
    private void ShowThumbnail(Task<RgbaImage?> task, RawImage target, string folder)
    {
        if (isDestroyed || folder != currentFolder || target.isDestroyed) return;
        // A null image counts as no thumbnail, just like a failed task.
        if (!task.IsCompletedSuccessfully || task.Result is not { } image) return;
        var tex = ImageTextures.FromImage(image, mipmaps: false);
        target.texture = tex;
        target.color = Color.white;
        FitInside(target.rectTransform, tex.width, tex.height);
    }

    public override void Update()
    {
        CheckListingTimeout();
        HandleKeys();
    }

    private static void FitInside(RectTransform rt, int w, int h)
    {
        // The space inside the cell's margins: 300 - 28 = 272 wide and 300 - 84 = 216 high, where
        // 84 is the 70 kept for the name plus 14 opposite.
        var box = new Vector2(CellSize - 28, CellSize - 84);
        // The smaller ratio makes both sides fit, and small pictures are enlarged too: 256 by 128
        // gives k = 272 / 256 = 1.0625, so 272 by 136.
        float k = MathF.Min(box.X / w, box.Y / h);
        // Raised by 28, half the difference between the margins of 70 and 14, to centre the
        // picture in the space above the name.
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(w * k, h * k), new Vector2(0, 28));
    }

    private void HandleKeys()
    {
        var input = Game.Input;
        // Escape and Backspace come before the check for cells, so they also work while a folder
        // is loading or empty. Both return at once, because they may close the picker or clear the
        // grid.
        if (input.GetKeyDown(KeyCode.Escape)) { Cancel(); return; }
        if (input.GetKeyDown(KeyCode.Backspace)) { GoUp(); return; }
        if (cells.Count == 0) return;
        int move = 0;
        if (input.GetKeyDown(KeyCode.RightArrow)) move = 1;
        if (input.GetKeyDown(KeyCode.LeftArrow)) move = -1;
        if (input.GetKeyDown(KeyCode.DownArrow)) move = Columns;
        if (input.GetKeyDown(KeyCode.UpArrow)) move = -Columns;
        if (move != 0)
        {
            // Stops at the ends instead of wrapping: with 7 cells, Down from index 5 gives 8,
            // which becomes 6. The check for an empty grid above matters here, since Clamp throws
            // when the maximum is below the minimum.
            selectedIndex = Math.Clamp(selectedIndex + move, 0, cells.Count - 1);
            Highlight();
            KeepSelectionInView();
        }
        if (input.GetKeyDown(KeyCode.Return) && selectedIndex >= 0) Activate(cells[selectedIndex].entry);
    }

    private void Highlight()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var img = cells[i].cell;
            img.outlineColor = i == selectedIndex ? FaceRoadWidgets.Gold : Color.clear;
            img.outlineWidth = i == selectedIndex ? 8f : 0f;
        }
    }

    private void KeepSelectionInView()
    {
        // The visible part of the content runs from y to y + view, where y is how far it has been
        // scrolled.
        if (scroll == null || content == null || selectedIndex < 0) return;
        float rowTop = (selectedIndex / Columns) * (CellSize + CellGap);
        float view = ((RectTransform)scroll.transform).rect.height;
        float y = content.anchoredPosition.Y;
        // rowTop leaves out the gap above the first row, so that gap stays visible over the
        // selected row.
        if (rowTop < y) scroll.ScrollBy(rowTop - y);
        else if (rowTop + CellSize + 2 * CellGap > y + view) scroll.ScrollBy(rowTop + CellSize + 2 * CellGap - (y + view));
    }

    public void Activate(GalleryEntry entry)
    {
        if (entry.Kind == GalleryEntryKind.Folder) Navigate(entry.Path);
        else Finish(entry.Path);
    }

    public void GoUp()
    {
        // Does nothing before the first listing has arrived or when the listing shown has no
        // parent.
        if (listing?.ParentFolder is { } parent) Navigate(parent);
    }

    public void Cancel() => Finish(null);

    private void Show(string text)
    {
        if (message == null) return;
        message.text = text;
        message.gameObject.SetActive(true);
    }

    private void Finish(string? path)
    {
        if (answered) return;
        // Set before the object is destroyed and the caller runs, so OnDestroy, or a second call
        // made from within the callback, does not answer again.
        answered = true;
        Game.Destroy(gameObject);
        // An exception from the caller is logged here and does not break the button or key
        // handling that led to this call.
        try { onDone?.Invoke(path); }
        catch (Exception ex) { Log.Error("GalleryPicker: the caller failed: " + ex); }
    }

    public override void OnDestroy()
    {
        // Leaving the screen with the picker open counts as cancelling.
        if (!answered) { answered = true; onDone?.Invoke(null); }
    }
}
