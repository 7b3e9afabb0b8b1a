using FrostMasks.Engine.Input;

namespace FrostMasks.Desktop.Scripting;

public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = KeyCode.Escape, ["back"] = KeyCode.Escape, ["enter"] = KeyCode.Return, ["left"] = KeyCode.LeftArrow,
        ["right"] = KeyCode.RightArrow, ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["ctrl"] = KeyCode.LeftControl,
        ["shift"] = KeyCode.LeftShift,
    };

    public static bool TryParse(string name, out KeyCode key)
    {
        if (Aliases.TryGetValue(name, out key)) return true;
        if (name.Length == 1 && char.IsDigit(name[0])) return Enum.TryParse("Alpha" + name, out key);
        // Enum.TryParse also takes numbers ("42") and lists ("A,B"); a script names one key.
        if (name.Length == 0 || !char.IsLetter(name[0]) || !name.All(char.IsLetterOrDigit)) { key = KeyCode.None; return false; }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None;
    }
}
