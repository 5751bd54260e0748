namespace Velmora.Framework.Services.CrashReporter;

/// <summary>Names and keys of the crash reporter: its version, module name, context section and adapters.</summary>
public static class CrashReporterServiceConsts
{
    public const string SdkVersion = "4.0.0";
    public const string ServiceModuleName = "CrashReporterService";

    /// <summary>The adapters the service can stand on.</summary>
    public enum AdapterNames
    {
        Bugsnag = 0,
        Firebase = 1,
        MultiAdapter = 2,
    }

    /// <summary>The section the start-up writes and the service reads when it wakes.</summary>
    public static class Context
    {
        public const string Name = "ctx/crashreporterservice";
        public const string KeyAdapter = "Adapter";
        public const string KeyAdapterOptions = "AdapterOptions";
    }
}
