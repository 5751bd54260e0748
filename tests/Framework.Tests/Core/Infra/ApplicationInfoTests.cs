/*
 * Runs a headless engine with facts chosen by each test and checks what the static ApplicationInfo
 * and DeviceInfo report from them. StartEngine swaps the running host, after which the assertions
 * read the static properties. Locale and build facts stay as first successfully read, while the
 * application id is looked up in the common context at each access. Because that state is
 * process-wide, the reset in the base class is what lets the next test begin with other facts.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Environment = Velmora.Framework.Core.Infra.Environment;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Infra;

public sealed class ApplicationInfoTests : FrameworkStateTest
{
    private readonly TempFolder data = new("tumbra-appinfo");
    /// <summary>
    /// Stays null until StartEngine runs, which the test of missing package info relies on for its
    /// first access.
    /// </summary>
    private HeadlessHost? host;

    /// <summary>
    /// The host goes before the folder, since its persistent data path lies there, and the shared
    /// state is reset once no engine runs.
    /// </summary>
    public override void Dispose()
    {
        host?.Dispose();
        data.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Fixed_facts_of_this_build_and_the_engine_reported_ones()
    {
        StartEngine(new ApplicationFacts { Version = "2.4.1", Identifier = "com.example.tumbra", DeviceModel = "Probe Phone" });

        Assert.Equal("2.4.1", ApplicationInfo.Version);
        Assert.Equal("com.example.tumbra", ApplicationInfo.BundleIdentifier);
        // 2.4.1 gives 2 * 10000 + 4 * 100 + 1 = 20401.
        Assert.Equal(20401, ApplicationInfo.BuildNumber);
        Assert.Equal(Environment.Production, ApplicationInfo.Environment);
        Assert.Equal(Mode.Production, ApplicationInfo.RunMode);
        Assert.Equal("Probe Phone", DeviceInfo.Model);
        Assert.Equal(Platform.Android, DeviceInfo.Platform);
        Assert.Equal(Platform.Android, DeviceInfo.PlatformForRestRequests);
        Assert.False(DeviceInfo.IsPhoneX());

        ApplicationInfo.ApplicationIconBadgeNumber = 5;
        // Setting the badge to 5 is accepted without an error but changes nothing, so the getter
        // still answers 0.
        Assert.Equal(0, ApplicationInfo.ApplicationIconBadgeNumber);
    }

    /// <summary>
    /// A locale with an empty country part, such as "de_", is passed on unchanged; only an empty
    /// text falls back to "en_US".
    /// </summary>
    [Theory]
    [InlineData("pt_BR", "pt_BR")]
    [InlineData("de_", "de_")]
    [InlineData("", "en_US")]
    public void Locale_is_the_engines_system_locale_read_once(string systemLocale, string expected)
    {
        StartEngine(new ApplicationFacts { SystemLocale = systemLocale });

        Assert.Equal(expected, ApplicationInfo.CurrentLocale);

        // A new engine with another locale does not change the platform object of the run.
        StartEngine(new ApplicationFacts { SystemLocale = "tr_TR" });
        Assert.Equal(expected, ApplicationInfo.CurrentLocale);
    }

    [Fact]
    public void The_operating_systems_locale_has_the_language_underscore_country_form()
    {
        StartEngine(null);

        // The star lets the country part be empty, and the digits admit numeric regions such as
        // 419.
        Assert.Matches("^[a-z]{2,3}_[A-Z0-9]*$", ApplicationInfo.CurrentLocale);
        Assert.Equal(SystemCulture.Locale, ApplicationInfo.CurrentLocale);
    }

    [Fact]
    public void Application_id_is_read_from_the_common_context_on_every_access()
    {
        StartEngine(null);

        var missing = Assert.Throws<VxException>(() => ApplicationInfo.ApplicationId);
        Assert.Equal(VxCoreErrors.ServiceParametersAreNotSetInContext, missing.ErrorCode);
        Assert.Equal("[60400002] " + DefaultApplicationInfo.MissingApplicationIdMessage, missing.Message);

        ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, "first", true).EndContext();
        Assert.Equal("first", ApplicationInfo.ApplicationId);
        // The literal path and key must reach the same entry as the constants above, so this also
        // pins their values.
        ContextBuilder.Create().BeginContext("ctx/common").PutData("appid", "second", true).EndContext();
        Assert.Equal("second", ApplicationInfo.ApplicationId);

        // The stored number is not converted to text: reading it as a string raises.
        ContextBuilder.Create().BeginContext("ctx/common").PutData("appid", 42, true).EndContext();
        Assert.Throws<InvalidCastException>(() => ApplicationInfo.ApplicationId);
    }

    [Fact]
    public void Without_package_info_the_first_access_fails_and_a_later_one_tries_again()
    {
        // No engine runs: the version code cannot be read.
        var failure = Assert.Throws<VxException>(() => ApplicationInfo.Environment);
        Assert.Equal(VxCoreErrors.GenericException, failure.ErrorCode);
        Assert.Equal("[60400001] unable to obtain package info", failure.Message);

        // A running engine is not enough: its version text must also yield a code. This failure is
        // not kept either, so the next engine's 1.0.0 is read.
        StartEngine(new ApplicationFacts { Version = "not a version" });
        Assert.Equal(VxCoreErrors.GenericException, Assert.Throws<VxException>(() => ApplicationInfo.BuildNumber).ErrorCode);

        StartEngine(new ApplicationFacts { Version = "1.0.0" });
        Assert.Equal(10000, ApplicationInfo.BuildNumber);
    }

    /// <summary>
    /// The code is major * 10000 + minor * 100 + patch, with absent parts as zero: "2.15" gives
    /// 20000 + 1500 = 21500. Suffixes and a fourth part are ignored. Null comes back when no number
    /// leads the text or the result does not fit an int, as with 99999999 * 10000.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 10000)]
    [InlineData("1.2.3", 10203)]
    [InlineData("2.15", 21500)]
    [InlineData("3", 30000)]
    [InlineData("1.2.3-beta+7", 10203)]
    [InlineData("1.2.3.4", 10203)]
    [InlineData("", null)]
    [InlineData("beta", null)]
    [InlineData("99999999.0.0", null)]
    public void Version_code_of_a_version_text(string version, int? expected)
    {
        Assert.Equal(expected, AndroidApplicationInfo.VersionCodeOf(version));
    }

    private void StartEngine(ApplicationFacts? facts)
    {
        // The earlier host is disposed first, so a test that starts several engines never has two
        // running at once.
        host?.Dispose();
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = data.Path, Application = facts, LogToFile = false });
    }
}
