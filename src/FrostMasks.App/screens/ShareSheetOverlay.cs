/*
 * Shows a sheet of share actions for one video file and tells the caller when it closes. Open
 * stores the path and the callback, a row calls Choose, and Run waits for the platform's share
 * service; Report then records and announces the outcome, and Finish hides the sheet and calls
 * back. Cancel goes straight to Finish. A non-null closed marks a sheet that still owes its caller
 * an answer, and while busy is set Choose and Cancel return at once.
 */
using System.Collections;
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.screens;

/// <summary>
/// The share sheet for one video: copy it to the clipboard, show it in the file manager, open it with the
/// default app or attach it to a new e-mail. Choosing a row or cancelling closes the sheet and calls the
/// caller back once.
/// </summary>
public sealed class ShareSheetOverlay : Component
{
    public Button?[] rows = Array.Empty<Button?>();
    public toastMessage? toast;
    public SystemLanguage language;

    public string? path { get; private set; }
    /// <summary>The result of the last action; null after a cancel.</summary>
    public ShareResult? lastResult { get; private set; }
    public bool busy { get; private set; }

    /// <summary>
    /// Set by Open and cleared by Finish before the call, so one Open is answered at most once.
    /// </summary>
    private Action? closed;

    public static readonly ShareTarget[] Targets =
        { ShareTarget.CopyToClipboard, ShareTarget.ShowInFileManager, ShareTarget.OpenWithDefaultApp, ShareTarget.Email };

    public void Open(string filePath, Action onClosed)
    {
        // This must come before the fields are overwritten, or the earlier caller would never hear
        // that its sheet closed. Finish also hides the object, which is shown again below.
        if (closed != null) Finish(); // a sheet left open for another file is closed first
        path = filePath;
        closed = onClosed;
        lastResult = null;
        busy = false;
        gameObject.SetActive(true);
        SetRows(true);
    }

    public void Choose(ShareTarget target)
    {
        if (busy || path == null) return;
        var sheet = Game.Services.Get<IShareSheet>();
        if (sheet == null)
        {
            // A missing service ends like a failed share, with a message and the callback, so the
            // caller is not left waiting.
            Report(new ShareResult(target, false, "there is no share service"));
            Finish();
            return;
        }
        busy = true;
        SetRows(false);
        // The path goes along as an argument, so Run keeps its own file even if the field changes
        // later.
        StartCoroutine(Run(sheet, target, path));
    }

    private IEnumerator Run(IShareSheet sheet, ShareTarget target, string file)
    {
        Task<ShareResult> task;
        // C# allows no yield return inside a try that has a catch, so only the call is wrapped. An
        // exception thrown before a task exists becomes a finished task with a failed result, and
        // both cases share the lines below.
        try { task = sheet.ShareAsync(file, target); }
        catch (Exception e) { task = Task.FromResult(new ShareResult(target, false, e.Message)); }
        yield return new WaitForTask(task);
        // Result would throw for a faulted or cancelled task, so it is read only after a normal
        // end. A cancelled task has no Exception; its error stays null and the message shows "?".
        Report(task.Status == TaskStatus.RanToCompletion ? task.Result : new ShareResult(target, false, task.Exception?.GetBaseException().Message));
        busy = false;
        Finish();
    }

    public void Cancel()
    {
        // A running share cannot be called off here; Run closes the sheet when the task ends.
        if (busy) return;
        Finish();
    }

    private void Report(ShareResult result)
    {
        // Stored before Finish runs, so the callback can already read the outcome.
        lastResult = result;
        Log.Write(result.Succeeded ? $"ShareSheet: {result.Target} done" : $"ShareSheet: {result.Target} failed: {result.Error}");
        var text = result.Succeeded ? RecordingTexts.Shared(language) : RecordingTexts.ShareFailed(language, result.Error ?? "?");
        if (toast != null) toast.showToast(text, 3);
    }

    private void Finish()
    {
        gameObject.SetActive(false);
        // Hiding and clearing come before the call, so a callback may open the sheet again: its
        // new callback is kept and the sheet stays visible.
        var callback = closed;
        closed = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Write("ShareSheet: the close callback failed: " + e.Message); }
    }

    private void SetRows(bool on)
    {
        foreach (var r in rows) if (r != null) r.interactable = on;
    }

    /// <summary>Builds the sheet, hidden, on <paramref name="parent"/>.</summary>
    public static ShareSheetOverlay Create(Transform parent, SystemLanguage language, toastMessage? toast)
    {
        var shade = UiKit.Shade(parent, "ShareSheet");
        shade.raycastTarget = true;
        var sheet = shade.gameObject.AddComponent<ShareSheetOverlay>();
        sheet.language = language;
        sheet.toast = toast;
        var card = UiKit.Panel(shade.transform, "Hoja", Palette.PanelFill, radius: 56f, shadow: 14f);
        card.raycastTarget = true;
        card.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1000, 1200), new Vector2(0, 360));
        UiKit.Title(card.transform, "Titulo", RecordingTexts.ShareTitle(language), 80).Place(new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -50));
        // Matched to Targets by index, so both lists must keep the same order and length.
        var labels = new[] { RecordingTexts.CopyToClipboard(language), RecordingTexts.ShowInFileManager(language), RecordingTexts.OpenWithDefaultApp(language), RecordingTexts.Email(language) };
        var rows = new Button?[Targets.Length];
        for (int i = 0; i < Targets.Length; i++)
        {
            // A fresh variable in each pass; a handler that captured i would see its final value,
            // past the end of Targets.
            var target = Targets[i];
            // Rows start at -200 and step by 165, giving -200, -365, -530 and -695; with a height
            // of 130 that leaves a gap of 35.
            rows[i] = UiKit.PillButton(card.transform, "Fila" + target, labels[i], Palette.Pine, () => sheet.Choose(target), 48)
                .Place(new Vector2(0.5f, 1f), new Vector2(860, 130), new Vector2(0, -200 - i * 165));
        }
        sheet.rows = rows;
        UiKit.PillButton(card.transform, "Cancelar", RecordingTexts.Cancel(language), Palette.NightLight, sheet.Cancel, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(500, 120), new Vector2(0, 70));
        shade.gameObject.SetActive(false);
        return sheet;
    }
}
