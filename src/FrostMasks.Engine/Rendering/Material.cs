using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// How a surface is drawn: a shader name, a colour and named textures ("_MainTex" is the main one).
/// A texture value is a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";

    /// <summary>"Lit" (default), "Unlit", "LitTransparent", "UnlitTransparent", "Toon".</summary>
    public string shader = "Lit";
    public string name = "";
    public Color color = Color.white;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Strength of the soft rim light that makes cartoon shapes read against dark backgrounds.</summary>
    public float rim = 0.25f;
    public bool doubleSided;
    private readonly Dictionary<string, object?> textures = new();
    private readonly Dictionary<string, float> floats = new();

    public Material() { }

    public Material(string shader, Color color)
    {
        this.shader = shader;
        this.color = color;
    }

    public Material Clone()
    {
        var m = new Material(shader, color) { name = name, mainTextureScale = mainTextureScale, mainTextureOffset = mainTextureOffset, rim = rim, doubleSided = doubleSided };
        foreach (var (k, v) in textures) m.textures[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }

    public object? mainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public object? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, object? texture)
    {
        if (texture is not null and not Texture2D and not RenderTexture)
            throw new ArgumentException("a material texture is a Texture2D or a RenderTexture", nameof(texture));
        textures[name] = texture;
    }

    public bool HasProperty(string name) => textures.ContainsKey(name) || floats.ContainsKey(name);
    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool isTransparent => shader.Contains("Transparent", StringComparison.Ordinal);
    public bool isLit => !shader.StartsWith("Unlit", StringComparison.Ordinal);
}
