using System.Numerics;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;
using FrostMasks.Platform.Prefs;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Desktop.Tests;

/// <summary>A group photo through the real app: faces found and framed, the face kept, and back in one tap after a restart.</summary>
[Collection("Window")]
public sealed class FacePhotoJourneyTests : IDisposable
{
    private const string GroupPhoto = "/usr/share/doc/opencv-doc/opencv4/html/example.jpg";
    private readonly AppProcess app = new();

    public void Dispose() => app.Dispose();

    private const string FirstRun = """
        waitfor 2_ImgSelection 30
        clickif Rechazar 3
        clickif CloseFirstRun 3
        waitfor FaceMarker3 30
        screenshot group
        click FaceMarker2
        wait 0.3
        click NoPassUseFace
        waitfor NoPassNext 10
        quit
        """;

    private const string SecondRun = """
        waitfor 1_Splash 30
        clickif Rechazar 3
        click StartButton
        waitfor MainScene 20
        click CharacterButton
        waitfor 3_PjsSelection 10
        click PhotoButton
        waitfor 2_ImgSelection 10
        clickif CloseFirstRun 3
        waitfor SavedFace1 10
        screenshot kept
        click SavedFace1
        waitfor NoPassNext 10
        quit
        """;

    [Fact]
    public void The_tapped_face_of_a_group_photo_is_kept_centred_on_the_eye_line_and_comes_back_after_a_restart()
    {
        WindowCollection.RequireDisplay();
        var first = app.Run(FirstRun, "--fixed-step", "--camera-source", "none", "--photo", GroupPhoto);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}:\n{first.Output}");
        Assert.Contains("PhotoFaceSearcher: 3 face(s)", first.Output);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(app.Data, "faces"), "face_*.png"));
        var face = new SkiaImageCodec().Decode(File.ReadAllBytes(kept)).Image!;
        using var finder = new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = _ => { } });
        var found = Assert.Single(finder.Find(face).Faces);
        // The eyes sit on the guide's eye line: centred across, 58 % of the way up the frame, level.
        Assert.InRange(found.EyeMidpoint.X / face.Width, 0.46f, 0.54f);
        Assert.InRange(found.EyeMidpoint.Y / face.Height, 0.38f, 0.46f);
        Assert.InRange(MathF.Abs(found.EyeLineAngle) * 180 / MathF.PI, 0, 4);
        // It fills the oval: from the eye line nearly down to the oval's bottom, half the frame's height.
        Assert.InRange(found.EyeToChin / face.Height, 0.42f, 0.58f);

        var second = app.Run(SecondRun, "--fixed-step", "--camera-source", "none");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}:\n{second.Output}");
        using var prefs = new SqlitePreferenceStore(Path.Combine(app.Data, "preferences.db"), new LogHub());
        Assert.Equal(1, prefs.GetInt("materialCara1Inicializada1", 0));
        Assert.True(File.Exists(Path.Combine(app.Shots, "kept.png")));
    }
}
