/*
 * Builds the characters of CharacterFactory in a freshly booted engine and checks the rig, the
 * face surface and the meshes that come out. FrontView supplies the engine and a camera placed
 * before the character, and the tests then call CharacterFactory.Create with an index and, for
 * some, a level of detail. The visibility test renders in software and compares the face's pixel
 * count with the area worked out by ProjectedOvalArea. The others read vertices, normals, UVs and
 * triangle counts straight from the meshes, without drawing. An engine belongs to one test case,
 * so searches by tag see that case's objects alone.
 */
using System.Numerics;
using FrostMasks.App.content.characters;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;

namespace FrostMasks.App.Tests.Stage;

public class CharacterFactoryTests
{
    public static IEnumerable<object[]> AllCharacters => Enumerable.Range(0, CharacterFactory.Count).Select(i => new object[] { i });

    /// <summary>Every character as the lead builds it and as a backing dancer, with fewer curve segments.</summary>
    public static IEnumerable<object[]> AllCharactersAtBothDetails =>
        from i in Enumerable.Range(0, CharacterFactory.Count) from d in new[] { 1f, CharacterFactory.DistantDetail } select new object[] { i, d };

    /// <summary>
    /// Boots an empty scene, then sets a camera 5.2 units along +Z at a height of 1.3. The half
    /// turn about Y makes it look back at the origin, where a character facing +Z shows its front.
    /// </summary>
    private static (GameEngine e, Camera cam) FrontView()
    {
        var e = new GameEngine();
        e.Scenes.Register("T", _ => { });
        e.Boot("T");
        var camGo = e.CreateObject("cam");
        camGo.transform.position = new Vector3(0, 1.3f, 5.2f);
        camGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        return (e, cam);
    }

    [Theory]
    [MemberData(nameof(AllCharactersAtBothDetails))]
    public void Every_character_has_the_named_joints_and_an_unhidden_face_oval_facing_front(int index, float detail)
    {
        var (e, cam) = FrontView();
        var go = CharacterFactory.Create(e, index, null, detail);
        e.Frame(1 / 30.0);

        var rig = go.GetComponent<CharacterRig>()!;
        Assert.Equal(CharacterFactory.Names[index], go.name);
        Assert.Equal("Personaje", go.tag);
        foreach (var j in CharacterRig.JointNames) Assert.NotNull(rig.Joint(j));
        // The tag search covers the whole engine, so a single hit also proves that no other part
        // of the character carries the face tag.
        var faces = e.FindGameObjectsWithTag("FotoPj");
        Assert.Single(faces);
        Assert.Same(rig.face, faces[0]);

        // A flat magenta face: almost all of the oval must reach the camera, not be covered by hats or beards.
        var faceRenderer = faces[0].GetComponent<MeshRenderer>()!;
        // Kept so that the picture saved at the end shows the character's real face and not the
        // probe.
        var ownFace = faceRenderer.material;
        var probe = new Texture2D(4, 4);
        probe.Fill(new Color(1, 0, 1));
        faceRenderer.material = new Material("Unlit", Color.white) { mainTexture = probe };
        var r = new SoftwareRasterizer(270, 480);
        r.Render(e, cam);
        // Counts the pixels whose front surface belongs to the face renderer, so a hat or beard
        // drawn over the oval lowers the number.
        int visible = r.CountOwnedBy(faceRenderer);
        // The expected area must use the rasterizer's own width and height, or the two pixel
        // counts would not be comparable.
        var expected = ProjectedOvalArea(cam, faces[0].transform, r.width, r.height);
        // Up to 15% may be lost to covering parts and edge pixels: an oval of 1000 px needs more
        // than 850 showing.
        Assert.True(visible > expected * 0.85f, $"{CharacterFactory.Names[index]}: face shows {visible} px of about {expected:F0}");

        var outDir = Path.Combine(AppContext.BaseDirectory, "stage-shots");
        Directory.CreateDirectory(outDir);
        faceRenderer.material = ownFace;
        r.Render(e, cam);
        // Both details run for the same index, so the suffix keeps the distant picture from
        // overwriting the near one.
        r.SavePng(Path.Combine(outDir, $"character_{index}_{CharacterFactory.Names[index]}{(detail < 1 ? "_distant" : "")}.png"));
    }

    [Fact]
    public void Face_uv_centre_sits_between_the_eyes_at_eye_height()
    {
        var (e, _) = FrontView();
        var go = CharacterFactory.Create(e, 1, null);
        var rig = go.GetComponent<CharacterRig>()!;
        var mesh = rig.face!.GetComponent<MeshRenderer>()!.mesh!;
        // The vertex nearest UV (0.5, 0.58), where a framed photo's eyes are, is level with the head's front.
        int best = Enumerable.Range(0, mesh.uv.Length).OrderBy(i => Vector2.Distance(mesh.uv[i], new Vector2(0.5f, 0.58f))).First();
        var eye = mesh.vertices[best];
        Assert.InRange(eye.X, -0.03f, 0.03f);
        Assert.InRange(eye.Y, 0.33f, 0.42f);   // head centre is 0.36 above the head joint
        Assert.True(eye.Z > 0.3f);
        // u grows to the viewer's right (+X when the character faces +Z), so the photo is not mirrored.
        int right = Enumerable.Range(0, mesh.uv.Length).OrderByDescending(i => mesh.uv[i].X).First();
        Assert.True(mesh.vertices[right].X > 0.2f);
    }

    /// <summary>
    /// -1 lies just below the valid range and 999 far beyond it. 8 counts as invalid only while the
    /// factory has at most eight characters, so adding a ninth means changing that case.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(999)]
    public void An_index_that_names_no_character_builds_the_default_one_and_logs(int index)
    {
        var log = new MemoryLogSink();
        var (e, _) = FrontView();
        // The sink has to be attached before Create, because the message is logged during that
        // call.
        e.LogHub.Attach(log);
        var go = CharacterFactory.Create(e, index, null);
        Assert.Equal(CharacterFactory.Names[CharacterFactory.DefaultIndex], go.name);
        Assert.Contains(log.Lines, l => l.Contains($"no character {index}"));
    }

    /// <summary>
    /// Compares the winding of each triangle with its stored normals, at both details, since fewer
    /// curve segments give different triangles.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(CharacterFactory.DistantDetail)]
    public void Meshes_face_outward(float detail)
    {
        var (e, _) = FrontView();
        for (int i = 0; i < CharacterFactory.Count; i++)
        {
            var go = CharacterFactory.Create(e, i, null, detail);
            foreach (var mr in go.GetComponentsInChildren<MeshRenderer>())
            {
                var m = mr.mesh!;
                int inward = 0, total = 0;
                for (int t = 0; t < m.triangles.Length; t += 3)
                {
                    int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
                    // The cross product points to the side from which a, b, c run anticlockwise.
                    // For (0,0,0), (1,0,0), (0,1,0) it is (0,0,1); with three normals of (0,0,1)
                    // the dot product is 3. Swapping b and c gives -3, which counts as inward. A
                    // triangle without area gives 0 and does not count.
                    var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
                    total++;
                    if (Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) < 0) inward++;
                }
                // A mesh without triangles would pass the inward check below with nothing
                // examined.
                Assert.True(total > 0);
                Assert.Equal(0, inward);
            }
        }
    }

    [Fact]
    public void A_distant_character_has_the_same_joints_and_face_with_far_fewer_body_triangles()
    {
        var (e, _) = FrontView();
        for (int i = 0; i < CharacterFactory.Count; i++)
        {
            var near = CharacterFactory.Create(e, i, null).GetComponent<CharacterRig>()!;
            var far = CharacterFactory.Create(e, i, null, CharacterFactory.DistantDetail).GetComponent<CharacterRig>()!;
            // Sorted on both sides because the order in which a dictionary lists its keys is no
            // part of the check.
            Assert.Equal(near.Joints.Keys.OrderBy(k => k), far.Joints.Keys.OrderBy(k => k));
            var nearFace = near.face!.GetComponent<MeshRenderer>()!;
            var farFace = far.face!.GetComponent<MeshRenderer>()!;
            Assert.Equal(nearFace.mesh!.triangles.Length, farFace.mesh!.triangles.Length);
            // Leaves the face out, since it has the same triangle count at both details and would
            // hide part of the saving. Three indices make one triangle.
            int Body(CharacterRig r) => r.GetComponentsInChildren<MeshRenderer>().Where(m => m.gameObject != r.face).Sum(m => m.mesh!.triangles.Length / 3);
            // With 1000 body triangles near, the distant build must stay below 700.
            Assert.True(Body(far) < Body(near) * 0.7, $"{CharacterFactory.Names[i]}: {Body(far)} triangles far, {Body(near)} near");
        }
    }

    /// <summary>
    /// Projects the face mesh with the camera's own view and projection and adds up its triangles
    /// in square pixels. Nothing is taken off for covering objects or the screen's edges, so the
    /// result is what a wholly unobstructed face would fill.
    /// </summary>
    private static float ProjectedOvalArea(Camera cam, Transform face, int w, int h)
    {
        var mesh = face.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        var world = face.localToWorldMatrix;
        var p = cam.transform.position;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = Matrix4x4.CreateLookAt(p, p + cam.transform.forward, cam.transform.up) * cam.ProjectionMatrix((float)w / h);
        float area = 0;
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            Vector2 S(int i)
            {
                var c = Vector4.Transform(new Vector4(Vector3.Transform(mesh.vertices[i], world), 1), vp);
                // Dividing by W gives -1 to 1, which is then stretched over the picture: on a
                // width of 270, 0 becomes 135. Y is left growing upwards, which keeps front-facing
                // triangles anticlockwise for the sign test below.
                return new Vector2((c.X / c.W * 0.5f + 0.5f) * w, (c.Y / c.W * 0.5f + 0.5f) * h);
            }
            var a = S(mesh.triangles[t]); var b = S(mesh.triangles[t + 1]); var cc = S(mesh.triangles[t + 2]);
            var cross = (b.X - a.X) * (cc.Y - a.Y) - (b.Y - a.Y) * (cc.X - a.X);
            // The cross product is twice the signed area: (0,0), (10,0), (0,10) gives 100, so 50
            // px. Triangles turned away from the camera come out negative and are skipped.
            if (cross > 0) area += cross / 2;
        }
        return area;
    }
}
