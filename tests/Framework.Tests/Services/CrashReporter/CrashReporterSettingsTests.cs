/*
 * Checks where the Bugsnag API key is taken from and what is logged on the way. Each case writes
 * an optional settings file into a temporary resource folder, sets or removes the environment
 * variable, and compares the loaded key and the highest log channel. The variable belongs to the
 * whole process, so its earlier value is kept and put back on disposal.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Services.CrashReporter;
using Xunit;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

public sealed class CrashReporterSettingsTests : IDisposable
{
    private const string ResourceKey = "00112233445566778899aabbccddeeff";
    private readonly TempFolder _resources = new("tumbra-resources");
    private readonly LogCapture _log = new();
    private readonly string? _environmentBefore = Environment.GetEnvironmentVariable(CrashReporterSettings.BugsnagApiKeyVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(CrashReporterSettings.BugsnagApiKeyVariable, _environmentBefore);
        _log.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Columns are resource text, environment value, expected key and highest expected log channel.
    /// A malformed key is still returned, with only a warning, while a missing, empty or unreadable
    /// one gives an error.
    /// </summary>
    public static TheoryData<string?, string?, string, LogChannel?> Cases => new()
    {
        { "{\"bugsnagApiKey\": \"" + ResourceKey + "\"}", null, ResourceKey, null },
        { "{\"bugsnagApiKey\": \"" + ResourceKey + "\"}", "ffeeddccbbaa99887766554433221100", "ffeeddccbbaa99887766554433221100", null },
        { null, null, "", LogChannel.Error },
        { "{\"bugsnagApiKey\": \"\"}", null, "", LogChannel.Error },
        { "{ not json", null, "", LogChannel.Error },
        { "{\"bugsnagApiKey\": \"NOT-HEX-but-still-handed-on\"}", null, "NOT-HEX-but-still-handed-on", LogChannel.Warning },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_key_comes_from_the_environment_then_the_resource_and_no_line_shows_it(string? resource, string? environment, string expected, LogChannel? logged)
    {
        if (resource != null)
        {
            Directory.CreateDirectory(_resources.File("Settings"));
            File.WriteAllText(Path.Combine(_resources.File("Settings"), "CrashReporter.json"), resource);
        }

        // A null removes the variable, so a value set on the machine cannot decide a case.
        Environment.SetEnvironmentVariable(CrashReporterSettings.BugsnagApiKeyVariable, environment);

        Assert.Equal(expected, CrashReporterSettings.LoadBugsnagApiKey(new ResourceStore(_resources.Path)));
        // The cast to a nullable channel makes Max return null for an empty log, where a plain
        // enum would throw.
        Assert.Equal(logged, _log.Entries.Select(e => (LogChannel?)e.Channel).Max());
        // The length check is needed because every string contains the empty one.
        Assert.All(_log.Entries, e => Assert.True(expected.Length == 0 || !e.Message.Contains(expected, StringComparison.Ordinal)));
    }
}
