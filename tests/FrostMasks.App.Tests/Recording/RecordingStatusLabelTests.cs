using FrostMasks.App.stage.recording;
using FrostMasks.Platform.Recording;
using FrostMasks.Tests.Fixtures;

namespace FrostMasks.App.Tests.Recording;

/// <summary>The recording's status label counts the seconds, and gets a new text only when what it shows changes.</summary>
public class RecordingStatusLabelTests : IDisposable
{
    private readonly TempFolder tmp = new();

    public void Dispose() => tmp.Dispose();

    [Fact]
    public void The_label_counts_seconds_while_recording_builds_each_text_once_and_says_when_it_finishes()
    {
        var folder = tmp.File("recordings");
        using var stage = new RecordingStage(540, 960, services: e => e.Services.Register<VideoRecorderFactory>(() =>
            new FfmpegVideoRecorder(recordingsFolder: folder)));
        var cam = stage.Cam;
        var label = cam.statusLabel!;
        Assert.False(label.enabled);

        cam.StartRecording();
        Assert.Equal(RecordingPhase.Recording, cam.phase);
        stage.Frame();
        var shown = new List<string> { label.text };
        // The label reads the app's clock, which the test moves: 40 frames a quarter of a second apart.
        var clock = (FrostMasks.Engine.Timing.ManualUtcClock)stage.Engine.Utc;
        for (int i = 0; i < 40; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(0.25));
            stage.Frame();
            shown.Add(label.text);
        }
        cam.StopRecording();
        stage.Frame();

        Assert.Equal("● REC 0:00", shown[0]);
        Assert.Equal(new[] { "● REC 0:00", "● REC 0:01", "● REC 0:02" }, shown.Distinct().Take(3));
        Assert.Equal("● REC 0:10", shown[^1]);
        // One string for each text shown: frames within the same second keep the one they were given.
        var distinctValues = shown.Distinct().Count();
        var distinctInstances = shown.Distinct(ReferenceEqualityComparer.Instance).Count();
        Assert.Equal(distinctValues, distinctInstances);
        if (cam.phase == RecordingPhase.Finishing) Assert.Equal("Finishing the video…", label.text);
        Assert.True(stage.RunUntil(() => cam.phase == RecordingPhase.Idle, 20), $"still {cam.phase}");
        stage.Frame();
        Assert.False(label.enabled);
    }
}
