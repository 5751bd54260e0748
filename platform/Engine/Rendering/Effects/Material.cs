namespace Tumbra.Engine;

/// <summary>A shader with values for its named texture and number properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public string Name { get; set; }

    public Shader Shader { get; }

    /// <summary>Number properties by name, as they go to the shader.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>Texture properties by name, as they go to the shader.</summary>
    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
    }

    /// <summary>The number property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Sets a texture property; null removes it.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (texture == null)
        {
            _textures.Remove(name);
        }
        else
        {
            _textures[name] = texture;
        }
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public override string ToString() => $"Material '{Name}'";
}
