using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.UI.Templates;

namespace Tumbra.Game.Tests;

/// <summary>Tests that load templates by path may run before any game code has: the game's recipes go in first.</summary>
internal static class GameTemplatesInPlace
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "a test may ask the engine for a game template before it has touched any game type")]
    internal static void Register()
    {
        SceneTemplates.AddBuiltIns(GameTemplates.RegisterAll);
        SceneTemplates.AddBuiltIns(ComplianceTemplates.RegisterAll);
    }
}
