/*
 * Covers choosing a character and putting the player's captured face on it. Rig builds a row of
 * characters with a chooser, which reads the stored index, shows one character and stores each
 * step. The captured face is one material kept by the MaterialMaster singleton, and a stored flag
 * tells whether a capture exists. Because that singleton is static, the class runs in a named test
 * collection.
 */
using FrostMasks.App.face;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Face;

[Collection("Face material holder")]
public class CharacterSelectionTests
{
    private sealed class Rig
    {
        public readonly FaceTestWorld w;
        public readonly ChooserScript chooser;
        public readonly GameObject[] characters;
        public readonly MeshRenderer[] faces;

        /// <summary>
        /// The stored values are written before the chooser exists, because it reads them when it
        /// starts in the frames run at the end.
        /// </summary>
        public Rig(int? stored, int count = 8, bool faceCaptured = false)
        {
            w = new FaceTestWorld();
            if (stored.HasValue) w.e.Prefs.SetInt("Personaje", stored.Value);
            if (faceCaptured) w.e.Prefs.SetInt("materialCara1Inicializada1", 1);
            characters = new GameObject[count];
            faces = new MeshRenderer[count];
            for (int i = 0; i < count; i++)
            {
                characters[i] = w.e.CreateObject("Character" + i);
                var face = w.e.CreateObject("Cara", characters[i].transform);
                // The chooser finds faces by this tag, and each face gets a material of its own so
                // that a replaced one can be told apart.
                face.tag = "FotoPj";
                faces[i] = face.AddComponent<MeshRenderer>();
                faces[i].material = new Material("Lit", Color.white) { name = "own face " + i };
            }
            chooser = w.e.CreateObject("Chooser").AddComponent<ChooserScript>();
            chooser.personajes = characters;
            w.Frames();
        }

        /// <summary>
        /// Gives the first active character, or -1 when none is active. It does not show that the
        /// others are hidden, so the test of the stored character counts the active ones too.
        /// </summary>
        public int Shown => Array.FindIndex(characters, c => c.activeSelf);
    }

    /// <summary>
    /// Null leaves the key unset. With eight characters the valid indexes are 0 to 7, so 8, 42 and
    /// -1 all end at the default, 3.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]  // fresh install: the reindeer
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(7, 7)]
    [InlineData(8, 3)]     // beyond the table: the default
    [InlineData(42, 3)]
    [InlineData(-1, 3)]
    public void The_stored_character_is_shown_alone_and_unknown_ones_fall_back(int? stored, int shown)
    {
        var r = new Rig(stored);
        Assert.Equal(shown, r.chooser.personajeSeleccionado);
        Assert.Equal(shown, r.Shown);
        Assert.Single(r.characters, c => c.activeSelf);
    }

    [Fact]
    public void The_default_outside_a_short_table_is_the_first_character()
    {
        // The default index 3 does not exist in a table of two, so the choice falls to 0.
        var r = new Rig(stored: null, count: 2);
        Assert.Equal(0, r.Shown);
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_stores_each_step()
    {
        var r = new Rig(7);
        r.chooser.RightPressed();
        Assert.Equal(0, r.Shown);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, r.w.e.Prefs.GetInt("Personaje", -1));
        r.chooser.LeftPressed();
        Assert.Equal(7, r.Shown);
        Assert.Equal(7, r.w.e.Prefs.GetInt("Personaje", -1));
        r.chooser.LeftPressed();
        Assert.Equal(6, r.w.e.Prefs.GetInt("Personaje", -1));
    }

    [Fact]
    public void Without_a_capture_faces_stay_their_own_after_one_every_character_shown_wears_it()
    {
        var r = new Rig(1);
        // ToArray takes the materials now. A lazy query would read them later, after some had been
        // replaced.
        var own = r.faces.Select(f => f.material).ToArray();
        r.chooser.RightPressed();
        Assert.Same(own[2], r.faces[2].material);

        // Setting the flag changes nothing by itself; the face is put on at the next step. From 2,
        // one step shows 3 with the face, and two more reach 5.
        r.w.e.Prefs.SetInt("materialCara1Inicializada1", 1);
        var face = MaterialMaster.instance!.getMaterial();
        r.chooser.RightPressed();
        Assert.Same(face, r.faces[3].material);
        // Characters hidden at that moment are found by tag only once shown.
        Assert.Same(own[5], r.faces[5].material);
        r.chooser.RightPressed(); r.chooser.RightPressed();
        Assert.Same(face, r.faces[5].material);
    }

    [Fact]
    public void Buttons_store_and_open_the_next_screens()
    {
        var r = new Rig(4);
        r.chooser.ButtonGoTextPressed();
        r.w.Frames();
        Assert.Equal("4_TextSelect", r.w.e.Scenes.activeSceneName);
        Assert.Equal(4, r.w.e.Prefs.GetInt("Personaje", -1));
    }

    [Fact]
    public void A_second_holder_removes_itself_and_the_first_keeps_its_material()
    {
        var w = new FaceTestWorld();
        var first = MaterialMaster.Ensure(w.e);
        var material = first.getMaterial();
        var copy = w.e.CreateObject("MaterialMaster copy");
        // The copy carries a different material, so the check below would notice if it had taken
        // over from the first.
        copy.AddComponent<MeshRenderer>().material = new Material();
        copy.AddComponent<MaterialMaster>();
        w.Frames();
        Assert.True(copy.isDestroyed);
        Assert.Same(first, MaterialMaster.instance);
        Assert.Same(material, MaterialMaster.instance!.getMaterial());
        // The surviving holder must also outlast a scene change, or the captured face would be
        // lost between screens.
        w.e.Scenes.LoadScene("Menu");
        w.Frames();
        Assert.False(first.isDestroyed);
    }

    [Fact]
    public void The_face_thumbnail_shows_the_captured_texture_only_once_a_face_exists()
    {
        var w = new FaceTestWorld();
        var face = MaterialMaster.Ensure(w.e).getMaterial();
        var tex = new Texture2D(8, 6);
        face.mainTexture = tex;
        var img = w.e.CreateUIObject("Thumb").AddComponent<Engine.UI.Image>();
        var model = w.e.CreateObject("Model");
        var mr = model.AddComponent<MeshRenderer>();
        var f = w.e.CreateObject("F").AddComponent<MaterialFace>();
        f.imagenCaraCargada_1 = img;
        f.material1 = model;
        w.Frames();
        // The shared material already has a texture here, but the stored flag is missing and so
        // the thumbnail stays empty.
        Assert.Null(img.sprite);

        w.e.Prefs.SetInt("materialCara1Inicializada1", 1);
        // A second component is added once the flag is set, so it starts with a capture in place.
        // It fills the same image and gives the model the shared material.
        var f2 = w.e.CreateObject("F2").AddComponent<MaterialFace>();
        f2.imagenCaraCargada_1 = img;
        f2.material1 = model;
        w.Frames();
        Assert.Same(tex, img.sprite!.texture);
        // The sprite covers the whole texture of 8 by 6.
        Assert.Equal(new Rect(0, 0, 8, 6), img.sprite.rect);
        Assert.Same(face, mr.material);
    }

    [Fact]
    public void The_catalogue_names_every_index_and_resolves_unknown_ones_to_the_reindeer()
    {
        Assert.Equal(new[] { "Elf Girl", "Santa", "Snowman", "Reindeer", "Elf", "Mrs Claus", "Gingerbread Man", "Penguin" },
            Enumerable.Range(0, CharacterCatalog.Count).Select(i => CharacterCatalog.DisplayName(i)));
        Assert.Equal(3, CharacterCatalog.Resolve(99));
        // The index -4 is resolved to 3 before the name is looked up, which gives the reindeer's
        // Spanish name.
        Assert.Equal("Reno", CharacterCatalog.DisplayName(-4, Engine.Device.SystemLanguage.Spanish));
    }
}
