namespace Tumbra.CrashSdk;

/// <summary>Which kinds of error the Bugsnag client looks for by itself, once automatic detection is on.</summary>
/// <remarks>On the desktop only <see cref="EngineLogErrors"/> has anything to watch; the others are kept and shown in the start line.</remarks>
public sealed class EnabledErrorTypes
{
    public bool ANRs { get; set; } = true;

    public bool AppHangs { get; set; } = true;

    public bool OOMs { get; set; } = true;

    public bool Crashes { get; set; } = true;

    public bool ThermalKills { get; set; } = true;

    /// <summary>Entries of the engine log at or above the notify level.</summary>
    public bool EngineLogErrors { get; set; } = true;

    public override string ToString() =>
        "ANRs=" + ANRs + ", AppHangs=" + AppHangs + ", OOMs=" + OOMs + ", Crashes=" + Crashes + ", ThermalKills=" + ThermalKills + ", EngineLog=" + EngineLogErrors;
}
