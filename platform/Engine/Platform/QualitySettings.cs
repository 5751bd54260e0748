namespace Tumbra.Engine;

/// <summary>Rendering quality switches a game may set before it draws.</summary>
/// <remarks>Stands in for the engine's quality settings: it keeps the value; the window host does not read it yet.</remarks>
public static class QualitySettings
{
    private const int DefaultAntiAliasing = 2;

    private static int s_antiAliasing = DefaultAntiAliasing;

    /// <summary>Multisample anti-aliasing: 0 (off), 2, 4 or 8 samples per pixel.</summary>
    public static int AntiAliasing
    {
        get => s_antiAliasing;
        set
        {
            if (value is not (0 or 2 or 4 or 8))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Anti-aliasing takes 0, 2, 4 or 8 samples.");
            }

            s_antiAliasing = value;
        }
    }

    internal static void ResetProcessState() => s_antiAliasing = DefaultAntiAliasing;
}
