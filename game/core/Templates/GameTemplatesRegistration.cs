using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>Puts the game's recipes, and the compliance dialogs it shows, among the engine's built-in templates before any game code runs.</summary>
internal static class GameTemplatesRegistration
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the registry lives in the engine, which cannot name the game; the game registers itself as its module loads")]
    internal static void Register()
    {
        SceneTemplates.AddBuiltIns(GameTemplates.RegisterAll);
        SceneTemplates.AddBuiltIns(ComplianceTemplates.RegisterAll);
    }
}
