using FrostMasks.Engine;

namespace FrostMasks.App.face;

/// <summary>
/// Which face each dancer wears. Slot 0 is the lead dancer, the others the backing dancers in the
/// order the stage places them. With one face (the usual case) every dancer wears the lead's; a group
/// photo can give different dancers different faces.
/// </summary>
public sealed class FaceCast
{
    /// <summary>At least as many slots as the stage shows dancers.</summary>
    public const int SlotCount = 6;

    private readonly Texture2D?[] faces = new Texture2D?[SlotCount];

    /// <summary>Raised after any slot changed, on the update thread.</summary>
    public event Action? Changed;

    /// <summary>The slot's own face, else the lead's, else none.</summary>
    public Texture2D? FaceFor(int slot)
    {
        if (slot < 0 || slot >= SlotCount) slot = 0;
        return faces[slot] ?? faces[0];
    }

    public bool HasOwnFace(int slot) => slot >= 0 && slot < SlotCount && faces[slot] != null;

    /// <summary>How many different faces the cast holds.</summary>
    public int DistinctFaces => faces.Where(f => f != null).Distinct().Count();

    /// <summary>One face for everybody: the lead gets it and every other slot falls back to it.</summary>
    public void SetAll(Texture2D face)
    {
        Array.Clear(faces);
        faces[0] = face;
        Changed?.Invoke();
    }

    public void Set(int slot, Texture2D face)
    {
        if (slot < 0 || slot >= SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        faces[slot] = face;
        Changed?.Invoke();
    }

    /// <summary>The slot wears the lead's face again.</summary>
    public void Clear(int slot)
    {
        if (slot < 0 || slot >= SlotCount) return;
        faces[slot] = null;
        Changed?.Invoke();
    }
}
