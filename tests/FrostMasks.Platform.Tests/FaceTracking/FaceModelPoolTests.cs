/*
 * Checks the pool of face models that the photo finder and the picture finder can share. Finders
 * on the pool must give the same results as finders with models of their own, both in turn and at
 * the same time. A model is borrowed through a lease, and disposing the pool waits for a lease
 * still out. Disposing a finder leaves the pool usable for the others, and a pool without model
 * files can still be created and tells what is wrong in Problem.
 */
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class FaceModelPoolTests(FaceModelsFixture models) : IClassFixture<FaceModelsFixture>
{
    private static RgbaImage Image(string name)
    {
        var frame = FacePhotos.Load(name);
        return new RgbaImage(frame.Rgba, frame.Width, frame.Height);
    }

    [Fact]
    public async Task Both_finders_share_one_set_of_models_loaded_once_and_give_what_finders_with_their_own_give()
    {
        var group = Image(FacePhotos.FourFaces);
        var portrait = Image(FacePhotos.PortraitA);
        using var ownPhotos = new PhotoFaceFinder(new PhotoFaceFinderOptions { ModelDirectory = models.Files.Directory, Log = _ => { } });
        using var ownPictures = new PictureLandmarkFinder(models.Files);
        // The reference results come from finders that load their own models, so a fault in
        // sharing can't affect both sides of the comparisons below.
        var expectedFaces = ownPhotos.Find(group).Faces;
        var expectedMesh = await ownPictures.FindAsync(portrait);
        Assert.Equal(4, expectedFaces.Count);
        Assert.NotNull(expectedMesh);

        using var pool = new FaceModelPool(models.Files);
        var options = new PhotoFaceFinderOptions { Log = _ => { } };
        using var photos = new PhotoFaceFinder(options, pool);
        using var pictures = new PictureLandmarkFinder(models: pool);
        for (int call = 0; call < 4; call++)
        {
            Assert.Equal(expectedFaces, photos.Find(group).Faces);
            Assert.Equal(expectedMesh, await pictures.FindAsync(portrait));
        }
        // Called one after the other, the finders reuse what is loaded: at most a detector and a landmark model for each
        // of the photo search's parallel branches, and the picture finder's detector. A model per run would be dozens.
        Assert.InRange(pool.LoadedCount, 3, 2 * options.Parallelism + 1);

        // Called at once, each caller still gets a model of its own.
        var together = Enumerable.Range(0, 3).Select(_ => Task.Run(() => photos.Find(group))).ToArray();
        // These runs overlap with the three photo searches on the same pool. If two callers got
        // one model at the same time, their inputs could mix and the results would differ from the
        // references.
        var meshes = Enumerable.Range(0, 3).Select(_ => pictures.FindAsync(portrait)).ToArray();
        foreach (var search in await Task.WhenAll(together)) Assert.Equal(expectedFaces, search.Faces);
        foreach (var mesh in await Task.WhenAll(meshes)) Assert.Equal(expectedMesh, mesh);
    }

    [Fact]
    public async Task Disposing_waits_for_a_run_still_going_and_then_refuses_new_ones()
    {
        var pool = new FaceModelPool(models.Files);
        var portrait = Image(FacePhotos.PortraitA);
        using var frame = OpenCvSharp.Mat.FromPixelData(portrait.Height, portrait.Width, OpenCvSharp.MatType.CV_8UC4, portrait.Pixels);
        // Held without a using, because the test itself decides when the run ends: after Dispose
        // has begun to wait.
        var lease = pool.Landmarker();

        // The app leaves while a worker is in the middle of a run: the models must outlive that run.
        var disposing = Task.Run(pool.Dispose);
        // The pause gives Dispose time to reach its wait; one that didn't wait would most likely
        // be finished by now.
        await Task.Delay(300);
        Assert.False(disposing.IsCompleted, "the models were freed under a run in progress");
        var region = new FaceRegion(new System.Numerics.Vector2(portrait.Width / 2f, portrait.Height / 2f), portrait.Width, 0f);
        // The leased model must still run while the pool is being disposed. The test asks for a
        // completed run, not for a face, so a presence of 0 passes.
        Assert.True(lease.Model.Run(frame, region).Presence >= 0);
        lease.Dispose();

        // If the delay finishes first, WhenAny returns that task and the assertion fails, so a
        // Dispose that never ends can't hang the test.
        Assert.Same(disposing, await Task.WhenAny(disposing, Task.Delay(FaceModelPool.RunsFinishWait)));
        Assert.Throws<ObjectDisposedException>(() => pool.Landmarker());
    }

    [Fact]
    public async Task A_finder_that_shares_the_models_leaves_them_to_the_others_when_disposed()
    {
        using var pool = new FaceModelPool(models.Files);
        using var pictures = new PictureLandmarkFinder(models: pool);
        // The block disposes the photo finder before the picture finder first runs. The mesh found
        // afterwards shows that the pool's models are still usable.
        using (var photos = new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = _ => { } }, pool))
            Assert.Single(photos.Find(Image(FacePhotos.PortraitA)).Faces);
        Assert.NotNull(await pictures.FindAsync(Image(FacePhotos.PortraitA)));
    }

    [Fact]
    public async Task Without_model_files_the_shared_set_says_why_and_each_finder_finds_nothing()
    {
        // The random name makes sure the folder doesn't exist. Creating the pool must succeed even
        // so.
        using var pool = new FaceModelPool(new FaceModelFiles(Path.Combine(Path.GetTempPath(), "no-models-" + Guid.NewGuid().ToString("N"))));
        using var photos = new PhotoFaceFinder(new PhotoFaceFinderOptions { Log = _ => { } }, pool);
        using var pictures = new PictureLandmarkFinder(models: pool);
        Assert.Contains("face-models.sh", pool.Problem);
        Assert.Contains("face-models.sh", photos.Find(Image(FacePhotos.PortraitA)).Problem);
        Assert.Null(await pictures.FindAsync(Image(FacePhotos.PortraitA)));
        // The finders answer with a problem text or null, but asking the pool directly for a model
        // throws.
        Assert.Throws<InvalidOperationException>(() => pool.Landmarker());
    }
}
