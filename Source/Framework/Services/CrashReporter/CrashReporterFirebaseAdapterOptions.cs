using System.Globalization;
using Tumbra.Engine;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>What the Crashlytics adapter writes to the SDK: which kinds of data, the device keys and the stack lines to skip.</summary>
public class CrashReporterFirebaseAdapterOptions : ICrashReporterAdapterOptions
{
    public string KXIDKey = "KXID";
    public bool IsEnableCustomKeys = true;
    public bool IsEnableCollection = true;
    public bool IsEnableLogs = true;
    public bool IsEnableCustomReporting = true;

    /// <summary>The device's identifier; the desktop has none of its own, so a caller must give one.</summary>
    public string? DeviceUniqueIdentifier = string.Empty;
    public string? SystemLanguage = (EngineRuntime.HasCurrent ? EngineRuntime.Current.App.SystemLanguage : SystemCulture.Language).ToString();
    public string? CultureName = CultureInfo.CurrentCulture.Name;
    public bool IsEmulator;
    public string? AndroidDeviceInfo;

    /// <summary>Stack lines holding one of these texts are skipped at the top of a reported trace: the game's own reporting wrappers.</summary>
    public string[] IgnoreStackTrace = ["ErrorReporting.", "Globals.", "GuiManager."];

    public void Validate()
    {
        if (string.IsNullOrEmpty(DeviceUniqueIdentifier))
        {
            throw new CrashReporterAdapterOptionsValidationException("DeviceUniqueIdentifier is not set");
        }
    }
}
