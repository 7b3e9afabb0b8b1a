/*
 * Checks the board that turns posted system notices into toasts, through one run with two scenes.
 * Notices go into the SystemNotices service, the board built by scene A picks them up on later
 * frames, and its toast shows the text in the device language. The service is registered before
 * Boot, so it is there when the board is built.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;

namespace FrostMasks.App.Tests.Shell;

public sealed class SystemNoticeBoardTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "Your settings cannot be saved right now")]
    [InlineData(SystemLanguage.Spanish, "No se pueden guardar tus ajustes ahora")]
    public void A_notice_is_shown_once_over_every_screen_in_the_user_s_language(SystemLanguage language, string start)
    {
        using var f = new ShellFixture();
        f.Device.Language = language;
        var notices = new SystemNotices();
        f.Engine.Services.Register(notices);
        f.Engine.Scenes.Register("A", SystemNoticeBoard.Build);
        // B builds no board, so one found there must have survived from A.
        f.EmptyScreen("B");
        f.Engine.Boot("A");
        var board = f.Engine.FindObjectOfType<SystemNoticeBoard>()!;

        notices.Post(SystemNotice.PreferencesNotSaved);
        notices.Post(SystemNotice.PreferencesNotSaved); // a store failing at every flush says it once
        f.Frames(3, 0.1);
        Assert.True(board.toast!.isShowing);
        Assert.StartsWith(start, board.toast.txt!.text);

        // The board outlives screen changes, and the repeated notice never comes back.
        f.Engine.Scenes.LoadScene("B");
        // Ten frames of 0.1 make a second, so this runs two seconds beyond the display time,
        // enough for the toast to fade out.
        f.Frames((SystemNoticeBoard.Seconds + 2) * 10, 0.1);
        Assert.Same(board, f.Engine.FindObjectOfType<SystemNoticeBoard>());
        Assert.False(board.toast.isShowing);
        f.Frames(10, 0.1);
        Assert.False(board.toast.isShowing);

        // Suppression works per notice: a different one still appears after the first has been
        // used up.
        notices.Post(SystemNotice.DataFolderReadOnly);
        f.Frames(2, 0.1);
        Assert.True(board.toast.isShowing);
        Assert.Equal(SystemNoticeBoard.Text(SystemNotice.DataFolderReadOnly, language), board.toast.txt.text);
    }
}
