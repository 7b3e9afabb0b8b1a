using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.shell;

/// <summary>
/// Shows the machine's problems that the user should know about (a disk that cannot be written) as a
/// toast over every screen; lives for the whole run.
/// </summary>
public sealed class SystemNoticeBoard : Component
{
    public toastMessage? toast;

    /// <summary>Seconds each notice stays on screen.</summary>
    public const int Seconds = 5;

    public static string Text(SystemNotice notice, SystemLanguage language) => notice switch
    {
        SystemNotice.PreferencesNotSaved => UiText.Pick(language,
            "Your settings cannot be saved right now (is the disk full?). They will be saved as soon as possible.",
            "No se pueden guardar tus ajustes ahora (¿disco lleno?). Se guardarán en cuanto sea posible."),
        SystemNotice.DataFolderReadOnly => UiText.Pick(language,
            "The data folder cannot be written. What is new in this session is kept elsewhere.",
            "No se puede escribir en la carpeta de datos. Lo nuevo de esta sesión se guarda aparte."),
        _ => notice.ToString(),
    };

    public override void Update()
    {
        if (toast == null || toast.isShowing) return;
        if (Game.Services.Get<SystemNotices>() is { } notices && notices.TryTake(out var notice))
            toast.showToast(Text(notice, Game.Device.Language), Seconds);
    }

    /// <summary>Builds the board on its own canvas above the screens, once per run.</summary>
    public static void Build(GameEngine e)
    {
        var canvas = UiKit.Canvas(e, "SystemNotices", sortingOrder: 30000);
        e.DontDestroyOnLoad(canvas.gameObject);
        var label = UiKit.Label(canvas.transform, "Aviso", "", 44, Palette.Snow, bold: true)
            .Place(new Vector2(0.5f, 0.18f), new Vector2(960, 240), Vector2.Zero);
        label.shadowColor = new Color(0, 0, 0, 0.7f);
        label.raycastTarget = false;
        label.enabled = false;
        var toast = label.gameObject.AddComponent<toastMessage>();
        toast.txt = label;
        canvas.gameObject.AddComponent<SystemNoticeBoard>().toast = toast;
    }
}
