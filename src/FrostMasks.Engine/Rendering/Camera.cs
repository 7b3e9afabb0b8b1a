using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine;

/// <summary>
/// A perspective (or orthographic) camera looking along its transform's forward. Cameras draw in
/// order of depth; one with a target texture draws into it instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.05f, 0.07f, 0.15f, 1f);
    public int cullingMask = ~0;
    public RenderTexture? targetTexture;
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public ColorEffect? colorEffect;

    /// <summary>Raised after this camera rendered, with the frame number; a hook for image effects and captures.</summary>
    public event Action<Camera>? PostRender;

    internal void RaisePostRender() => PostRender?.Invoke(this);

    public void NotifyRendered() => RaisePostRender();

    [ThreadStatic] private static List<Camera>? found;

    /// <summary>The lowest-depth active camera tagged "MainCamera", else the lowest-depth active one (first in scene order on a tie).</summary>
    public static Camera? FindMain(GameEngine engine)
    {
        var cameras = found ??= new List<Camera>();
        engine.FindObjectsOfType(cameras);
        Camera? tagged = null, any = null;
        foreach (var c in cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (any == null || c.depth < any.depth) any = c;
            if (c.gameObject.CompareTag("MainCamera") && (tagged == null || c.depth < tagged.depth)) tagged = c;
        }
        cameras.Clear();
        return tagged ?? any;
    }

    public int pixelWidth => targetTexture?.width ?? (int)(Game.Device.ScreenWidth * rect.width);
    public int pixelHeight => targetTexture?.height ?? (int)(Game.Device.ScreenHeight * rect.height);
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    public Matrix4x4 viewMatrix
    {
        get
        {
            var p = transform.position;
            return Matrix4x4.CreateLookAt(p, p + transform.forward, transform.up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspectRatio) => orthographic
        ? Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspectRatio, orthographicSize * 2, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>Screen pixels (origin bottom-left) and z = distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewMatrix * ProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        float x = (ndc.X * 0.5f + 0.5f) * pixelWidth + rect.x * Game.Device.ScreenWidth;
        float y = (ndc.Y * 0.5f + 0.5f) * pixelHeight + rect.y * Game.Device.ScreenHeight;
        var dist = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3(x, y, dist);
    }

    /// <summary>Screen point (z = distance along forward) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (screen.Z / (cos <= 1e-6f ? 1e-6f : cos));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X - rect.x * Game.Device.ScreenWidth) / pixelWidth) * 2f - 1f;
        float ny = ((screen.Y - rect.y * Game.Device.ScreenHeight) / pixelHeight) * 2f - 1f;
        Matrix4x4.Invert(viewMatrix * ProjectionMatrix(aspect), out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }
}
