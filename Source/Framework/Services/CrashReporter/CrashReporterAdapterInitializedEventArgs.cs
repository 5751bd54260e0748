/*
 * Carries one adapter's name to the handlers of an initialization event; code outside this
 * assembly can only read it.
 */
namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Tells which adapter has become ready.</summary>
public class CrashReporterAdapterInitializedEventArgs : EventArgs
{
    public CrashReporterAdapterInitializedEventArgs(CrashReporterServiceConsts.AdapterNames name)
    {
        Name = name;
    }

    public CrashReporterServiceConsts.AdapterNames Name { get; internal set; }
}
