namespace FrostMasks.App.stage.recording;

/// <summary>What the recording screens tell the user, in Spanish on a Spanish desktop and English otherwise.</summary>
public static class RecordingTexts
{
    public static string HoldToRecord(bool es) => es ? "Mantén pulsado para grabar" : "Hold the button to record";
    public static string CannotRecord(bool es, string why) => es ? "No se puede grabar: " + why : "Recording is not possible: " + why;
    public static string NeedsFfmpeg(bool es) => es ? "Para grabar hace falta ffmpeg" : "Recording needs ffmpeg";
    public static string NoSound(bool es) => es ? "No hay micrófono: el vídeo se graba sin sonido" : "No microphone: the video is recorded without sound";
    public static string Recording(bool es, TimeSpan t) => $"● REC {(int)t.TotalMinutes}:{t.Seconds:00}";
    public static string Finishing(bool es) => es ? "Terminando el vídeo…" : "Finishing the video…";
    public static string RecordingFailed(bool es, string why) => es ? "La grabación se detuvo: " + why : "The recording stopped: " + why;
    public static string NoVideo(bool es) => es ? "Aún no hay vídeo" : "There is no video yet";
    public static string Saved(bool es, string? album) => es ? $"Vídeo guardado en Vídeos/{album}" : $"Video saved to Videos/{album}";
    public static string NotSaved(bool es, string why) => es ? "No se pudo guardar el vídeo: " + why : "The video could not be saved: " + why;
    public static string Unavailable(bool es) => es ? "no está disponible en este equipo" : "not available on this computer";
    public static string Shared(bool es) => es ? "Hecho" : "Done";
    public static string ShareFailed(bool es, string why) => es ? "No se pudo compartir: " + why : "Could not share: " + why;
    public static string PlayerFailed(bool es, string why) => es ? "No se puede reproducir el vídeo: " + why : "The video cannot be played: " + why;

    public static string ShareTitle(bool es) => es ? "Compartir vídeo" : "Share video";
    public static string CopyToClipboard(bool es) => es ? "Copiar al portapapeles" : "Copy to clipboard";
    public static string ShowInFileManager(bool es) => es ? "Mostrar en la carpeta" : "Show in file manager";
    public static string OpenWithDefaultApp(bool es) => es ? "Abrir con la aplicación predeterminada" : "Open with default app";
    public static string Email(bool es) => es ? "Enviar por correo" : "E-mail";
    public static string Cancel(bool es) => es ? "Cancelar" : "Cancel";
    public static string Close(bool es) => es ? "Cerrar" : "Close";
    public static string Play(bool es) => es ? "Reproducir" : "Play";
    public static string Pause(bool es) => es ? "Pausa" : "Pause";
    public static string Watch(bool es) => es ? "Ver" : "Watch";
    public static string Save(bool es) => es ? "Guardar" : "Save";
    public static string Share(bool es) => es ? "Compartir" : "Share";
    public static string Ok(bool es) => "OK";
}
