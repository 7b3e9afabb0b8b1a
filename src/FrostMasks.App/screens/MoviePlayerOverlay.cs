/*
 * Shows a finished video over the screen by driving an IMoviePlayer taken from the game's
 * services. Create builds the hidden overlay; Play opens a file and activates it, Update copies
 * new pictures into a texture and refreshes the clock and bar, and Close releases the player and
 * hides everything. The player's events pass through the dispatcher before they touch this state.
 * A failed open or playback ends in Fail, which logs, shows a toast and closes. Close sets the
 * player field to null, and the other methods return early on that.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.screens;

/// <summary>Plays a finished video full screen with its sound: play and pause, a seek bar, the time, close.</summary>
public sealed class MoviePlayerOverlay : Component
{
    public RawImage? picture;
    public AspectRatioFitter? pictureFit;
    public Text? playLabel;
    public Text? timeLabel;
    public MovieSeekBar? seekBar;
    public toastMessage? toast;
    public SystemLanguage language;

    public string? path { get; private set; }
    /// <summary>Pictures shown so far, for tests and diagnostics.</summary>
    public long framesShown { get; private set; }

    private IMoviePlayer? player;
    private Texture2D? texture;
    /// <summary>
    /// Serial of the last picture copied. Close puts it back to -1 so that the next video's first
    /// picture is not taken for one already shown.
    /// </summary>
    private long lastSerial = -1;
    private bool ended;
    /// <summary>
    /// Kept as fields because unsubscribing needs the same delegates that were added.
    /// </summary>
    private Action<string>? onFailed;
    private Action? onEnded;

    public void Play(string file)
    {
        Close();
        player = Game.Services.Get<IMoviePlayer>();
        if (player == null) { Fail("there is no movie player"); return; }
        path = file;
        gameObject.SetActive(true);
        string? error;
        bool opened;
        // An exception from Open is treated like a plain refusal, so the caller of Play gets a
        // toast and a closed overlay instead of the exception.
        try { opened = player.Open(file, out error); }
        catch (Exception e) { opened = false; error = e.Message; }
        if (!opened) { Fail(error ?? "?"); return; }
        // The handlers remember the player they were made for. A callback still waiting in the
        // dispatcher after Close finds player null and does nothing, instead of failing or ending
        // a video that is gone.
        var current = player;
        // Raised on the update thread by the host's player; Run keeps one that raises on its own thread safe too.
        onFailed = why => Game.Dispatcher.Run(() => { if (player == current) Fail(why); });
        onEnded = () => Game.Dispatcher.Run(() => { if (player == current) { ended = true; UpdateLabels(); } });
        player.Failed += onFailed;
        player.Ended += onEnded;
        ended = false;
        framesShown = 0;
        player.Play();
        UpdateLabels();
    }

    public void TogglePlay()
    {
        if (player is not { IsOpen: true }) return;
        if (player.IsPlaying) player.Pause();
        else
        {
            if (ended || player.IsEnded) { player.Seek(TimeSpan.Zero); ended = false; }
            player.Play();
        }
        UpdateLabels();
    }

    public void SeekTo(float fraction)
    {
        if (player is not { IsOpen: true }) return;
        ended = false;
        // The fraction is of the whole length: 0.25 of an 80 second video seeks to 20 seconds, and
        // a value beyond either end is held to 0 or 1.
        player.Seek(TimeSpan.FromSeconds(player.Duration.TotalSeconds * Math.Clamp(fraction, 0, 1)));
        UpdateLabels();
    }

    public void Close()
    {
        if (player != null)
        {
            // Unsubscribing comes first, so that nothing raised while closing comes back into this
            // overlay.
            if (onFailed != null) player.Failed -= onFailed;
            if (onEnded != null) player.Ended -= onEnded;
            try { player.Close(); } catch (Exception e) { Log.Write("MoviePlayer: close failed: " + e.Message); }
        }
        player = null;
        onFailed = null;
        onEnded = null;
        lastSerial = -1;
        gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (player is not { IsOpen: true }) return;
        var frame = player.LatestFrame;
        // A picture is copied only if it is new and its buffer holds all of width x height x 4
        // bytes, 3,686,400 for 1280 x 720; a shorter buffer is skipped rather than read past its
        // end.
        if (frame != null && frame.Serial != lastSerial && frame.Width > 0 && frame.Height > 0 && frame.Rgba.Length >= frame.Width * frame.Height * 4)
        {
            // The player reuses the buffer a few frames later: copy it into the texture now.
            if (texture == null || texture.width != frame.Width || texture.height != frame.Height)
                texture = new Texture2D(frame.Width, frame.Height) { name = "movie" };
            Texture2D.FlipRows(frame.Rgba, texture.pixels, frame.Width, frame.Height);
            texture.Apply();
            lastSerial = frame.Serial;
            framesShown++;
            if (picture != null) picture.texture = texture;
            if (pictureFit != null) pictureFit.aspectRatio = (float)frame.Width / frame.Height;
        }
        UpdateLabels();
    }

    private void UpdateLabels()
    {
        if (player == null) return;
        if (playLabel != null) playLabel.text = player.IsPlaying && !ended ? RecordingTexts.Pause(language) : RecordingTexts.Play(language);
        var d = player.Duration;
        // At the end the full duration stands in for the position, so that clock and bar finish
        // full even if the player's last position falls short.
        var p = ended ? d : player.Position;
        if (timeLabel != null) timeLabel.text = $"{Clock(p)} / {Clock(d)}";
        // A duration of zero gives 0 here rather than a division by zero.
        seekBar?.Show(d.TotalSeconds > 0 ? (float)(p.TotalSeconds / d.TotalSeconds) : 0);
    }

    /// <summary>
    /// Minutes run on past the hour and fractions are dropped: 3725.9 seconds reads 62:05.
    /// </summary>
    private static string Clock(TimeSpan t) => $"{(int)t.TotalMinutes}:{t.Seconds:00}";

    private void Fail(string why)
    {
        Log.Write("MoviePlayer: " + why);
        if (toast != null) toast.showToast(RecordingTexts.PlayerFailed(language, why), 3);
        Close();
    }

    public override void OnDestroy()
    {
        if (player != null) try { player.Close(); } catch (Exception) { }
    }

    /// <summary>Builds the player, hidden, over everything on <paramref name="parent"/>.</summary>
    public static MoviePlayerOverlay Create(Transform parent, SystemLanguage language, toastMessage? toast)
    {
        var back = UiKit.Shade(parent, "MoviePlayer", Color.black);
        back.raycastTarget = true;
        var overlay = back.gameObject.AddComponent<MoviePlayerOverlay>();
        overlay.language = language;
        overlay.toast = toast;
        // The 340 units left free at the bottom hold the controls; the highest of them, the track,
        // is placed at 265 and is 44 high.
        var area = UiKit.Node(back.transform, "Area").Stretch(0, 340, 0, 0);
        var pic = UiKit.Node(area, "Video").gameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        overlay.picture = pic;
        overlay.pictureFit = pic.gameObject.AddComponent<AspectRatioFitter>();

        var track = UiKit.Panel(back.transform, "Barra", new Color(1, 1, 1, 0.25f), radius: 16f);
        track.raycastTarget = true;
        track.Rt().Place(new Vector2(0.5f, 0f), new Vector2(960, 44), new Vector2(0, 265));
        var fill = UiKit.Panel(track.transform, "Progreso", Palette.Gold, radius: 16f);
        fill.raycastTarget = false;
        var bar = track.gameObject.AddComponent<MovieSeekBar>();
        bar.fill = fill.Rt();
        bar.onSeek = overlay.SeekTo;
        overlay.seekBar = bar;
        overlay.timeLabel = UiKit.Label(back.transform, "Tiempo", "0:00 / 0:00", 40, Palette.Snow)
            .Place(new Vector2(0.5f, 0f), new Vector2(600, 60), new Vector2(0, 195));

        var play = UiKit.PillButton(back.transform, "Reproducir", RecordingTexts.Pause(language), Palette.Pine, overlay.TogglePlay, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(-220, 60));
        overlay.playLabel = play.GetComponentInChildren<Text>();
        UiKit.PillButton(back.transform, "Cerrar", RecordingTexts.Close(language), Palette.NightLight, overlay.Close, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(220, 60));
        back.gameObject.SetActive(false);
        return overlay;
    }
}
