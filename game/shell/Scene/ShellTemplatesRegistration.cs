using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

/// <summary>Puts the shell's recipes (the skins' decorations and the share cards) among the engine's built-in templates before any game code runs.</summary>
internal static class ShellTemplatesRegistration
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the registry lives in the engine, which cannot name the game; the game registers itself as its module loads")]
    internal static void Register()
    {
        SceneTemplates.AddBuiltIns(SkinTemplates.RegisterAll);
        SceneTemplates.AddBuiltIns(ShareTemplates.RegisterAll);
    }
}
