namespace FrostMasks.App.stage;

/// <summary>
/// The characters by index, the same index on every screen and in the stored "Personaje":
/// 0 elf girl, 1 santa, 2 snowman, 3 reindeer, 4 elf, 5 Mrs Claus, 6 gingerbread man, 7 penguin.
/// </summary>
public static class CharacterCatalog
{
    /// <summary>Shown on a fresh install and whenever a stored index names no character.</summary>
    public const int DefaultIndex = 3;

    // English names; each language's form is in the resource tables.
    private static readonly string[] names =
    {
        "Elf Girl", "Santa", "Snowman", "Reindeer", "Elf", "Mrs Claus", "Gingerbread Man", "Penguin",
    };

    public static int Count => names.Length;

    public static bool IsValid(int index) => index >= 0 && index < names.Length;

    /// <summary>The stored index if it names a character, otherwise the default.</summary>
    public static int Resolve(int stored) => IsValid(stored) ? stored : DefaultIndex;

    public static string DisplayName(int index, Engine.Device.SystemLanguage language = Engine.Device.SystemLanguage.English) =>
        shell.UiText.Get(language, names[Resolve(index)]);
}
