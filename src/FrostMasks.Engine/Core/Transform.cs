/*
 * Stores a local position, rotation and scale plus links to parent and children, and computes
 * world values from them on each read by going up the parent chain. World setters work the other
 * way, turning the given value into the parent's space before storing it. SetParent keeps both
 * ends of the link in step and refuses cycles, which the upward walks rely on to end. The order of
 * the children list is the sibling order, and Find and FindDeep search in it.
 */
using System.Numerics;

namespace FrostMasks.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to a parent. World space is right-handed, y up;
/// an object's forward is its local +Z.
/// </summary>
public class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();

    /// <summary>
    /// Set by the GameObject constructor; null before that, which is why the thread check below
    /// uses a null test.
    /// </summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>
    /// Writing these fields directly skips the thread check; no cached world value needs refreshing
    /// afterwards.
    /// </summary>
    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        CheckUpdateThread("transform.SetParent");
        if (newParent == parent) return;
        // Starts at the new parent itself, so parenting to itself is refused as well as to a
        // descendant.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor");
        // Must be read before the links change, as afterwards it would be computed through the new
        // parent.
        Matrix4x4 world = localToWorldMatrix;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (worldPositionStays) SetWorldMatrix(world);
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: with scale 2 and position x =
    /// 1, local x = 1 becomes 1 * 2 + 1 = 3.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => parent == null ? localMatrix : localMatrix * parent.localToWorldMatrix;

    /// <summary>
    /// A scale of zero on an axis leaves no inverse; identity is returned then, so points pass
    /// through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    // A transform not yet on an object belongs to nobody yet.
    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckUpdateThread(string what) => gameObject?.engine.Dispatcher.CheckUpdateThread(what, gameObject);

    private void SetWorldMatrix(Matrix4x4 world)
    {
        // Solves local * parent = world for local: world x = 5 under an unrotated, unscaled parent
        // at x = 3 gives local x = 2.
        var local = parent == null ? world : world * parent.worldToLocalMatrix;
        // When the matrix cannot be split into scale, rotation and translation, only the position
        // is taken and the old rotation and scale stay.
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScale = s; localRotation = r; localPosition = t;
        }
        else localPosition = local.Translation;
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.localToWorldMatrix);
        set
        {
            CheckUpdateThread("transform.position");
            localPosition = parent == null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        // System.Numerics products apply the right-hand rotation first: the local turn, then the parent's.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set
        {
            CheckUpdateThread("transform.rotation");
            // The inverse goes on the left because the getter multiplies the parent's rotation on
            // the left.
            localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
        }
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parent == null ? localScale : localScale * parent.lossyScale;

    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
    /// <summary>
    /// With y up and forward +Z in a right-handed space, right is forward cross up, which is -X.
    /// </summary>
    public Vector3 right => Vector3.Normalize(Vector3.Transform(-Vector3.UnitX, rotation));

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated, so they keep their length, unlike points, which also take scale
    /// and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// The new turn is the left factor, so it applies after the existing rotation, about the
    /// parent's axes rather than the object's own.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(MathUtil.FromEulerDegrees(eulerDegrees) * localRotation);

    /// <summary>
    /// The delta is in world space, since it goes through position.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 0.000001 units there is no usable direction, and normalizing a zero
        // vector would give NaN.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.gameObject.name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats the second child itself.
            if (c.gameObject.name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Local values are left as they are, and the parent's children list shrinks, so callers must
    /// not be enumerating it.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Gives 0 for a root as well as for a first child.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }
}
