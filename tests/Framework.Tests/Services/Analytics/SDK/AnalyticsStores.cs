using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using PhysicalDictionaryFileSystem = Velmora.Framework.Util.PhysicalDictionaryFileSystem;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

/// <summary>Analytics store files in a test's folder, under the test settings.</summary>
internal static class AnalyticsStores
{
    public const string Name = "velmor_analytics_store";

    public static DictionaryFile Open(string folder) =>
        new(Name, "", "", AnalyticsTestSettings.Create(), folder, PhysicalDictionaryFileSystem.Instance);
}
