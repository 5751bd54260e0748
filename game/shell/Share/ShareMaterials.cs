using System.Collections.Concurrent;
using Tumbra.Engine;

/// <summary>The materials of the share cards by resource path, made once per process from their shaders.</summary>
/// <remarks>A material whose shader is missing is logged (by the shader lookup) and answers none: the picture is then drawn plainly.</remarks>
public static class ShareMaterials
{
    /// <summary>The material of the skin picture on HARD cards.</summary>
    public const string SpriteSeperateAlpha1 = "Materials/SpriteSeperateAlpha1";

    /// <summary>The shader <see cref="SpriteSeperateAlpha1"/> draws through.</summary>
    public const string SpriteSeparateAlphaShader = "shaders/sprite-separate-alpha";

    [ProcessWide("materials made once from fixed inputs")]
    private static readonly ConcurrentDictionary<string, Material> Made = new(StringComparer.Ordinal);

    /// <summary>The material at <paramref name="path"/>, or none when there is no such material or its shader is missing.</summary>
    public static Material? Load(string path)
    {
        if (Made.TryGetValue(path, out var made))
        {
            return made;
        }

        if (path != SpriteSeperateAlpha1)
        {
            EngineLog.Error("[Share] there is no material \"" + path + "\"");
            return null;
        }

        if (Shader.Find(SpriteSeparateAlphaShader) is not { } shader)
        {
            return null;
        }

        var material = new Material(shader) { Name = path };
        material.SetFloat("_Strength", 1f);
        return Made.GetOrAdd(path, material);
    }
}
