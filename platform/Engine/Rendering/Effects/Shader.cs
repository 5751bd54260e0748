namespace Tumbra.Engine;

/// <summary>A fragment shader in GLSL 330, drawn over a full-screen picture or an image.</summary>
/// <remarks>
/// The shader receives <c>in vec2 fragTexCoord</c>, <c>in vec4 fragColor</c>, the picture as
/// <c>uniform sampler2D texture0</c> and the tint as <c>uniform vec4 colDiffuse</c>, and writes
/// <c>out vec4 finalColor</c>. A material's named textures and numbers arrive as uniforms of the same names.
/// </remarks>
public sealed class Shader
{
    private static readonly string[] Extensions = [".fs", ".frag", ".glsl"];

    private Shader(string name, string fragmentSource)
    {
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string FragmentSource { get; }

    /// <summary>False once the device found that the shader does not compile or link here.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>A shader resource of the running runtime; null, with an error logged, when it is missing.</summary>
    public static Shader? Find(string resourcePath)
    {
        var file = EngineRuntime.Current.Resources.Resolve(resourcePath, Extensions);
        if (file == null)
        {
            EngineLog.Error($"[Rendering] shader resource '{resourcePath}' not found.");
            return null;
        }

        return new Shader(resourcePath, File.ReadAllText(file));
    }

    /// <summary>A shader from source text.</summary>
    public static Shader FromSource(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        return new Shader(name ?? "shader", fragmentSource);
    }

    /// <summary>Marks the shader as not running on this device (the device found it did not compile).</summary>
    public void MarkUnsupported() => IsSupported = false;

    public override string ToString() => $"Shader '{Name}'";
}
