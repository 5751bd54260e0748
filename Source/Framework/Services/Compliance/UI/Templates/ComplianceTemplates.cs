using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>The compliance templates by path: the canvas with every dialog, and the age button it makes at run time.</summary>
/// <remarks>
/// The application adds <see cref="RegisterAll"/> to the engine's built-in templates; the compliance service finds the
/// canvas under <see cref="CanvasPath"/> and the age-collection dialog its button under <see cref="AgeButtonPath"/>.
/// </remarks>
public static class ComplianceTemplates
{
    public const string CanvasPath = "ComplianceCanvas";

    public const string AgeButtonPath = AgeCollectionDialog.AgeButtonTemplate;

    /// <summary>Registers both templates through <paramref name="register"/>(path, template).</summary>
    public static void RegisterAll(Action<string, SceneTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(CanvasPath, new SceneTemplate(CanvasPath, ComplianceCanvasTemplate.Build));
        register(AgeButtonPath, new SceneTemplate(AgeButtonPath, AgeGateAgeButtonTemplate.Build));
    }

    /// <summary>Puts both templates in the registry now, in place of whatever is at their paths.</summary>
    public static void Register() => RegisterAll(SceneTemplates.Register);
}
