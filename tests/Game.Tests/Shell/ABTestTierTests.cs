/*
 * Boots whole game sessions to check what the A/B test service does to the configuration the game
 * reads. One test lets the boot flow fail against an address nobody serves, one puts a double
 * behind the static service factory and raises its callbacks by hand, and one starts a second
 * session over corrupt stored records. The factory, log level and base URL variable are
 * process-wide, so the constructor prepares the shared state before Open builds a session, and
 * Dispose puts those three back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.GameConfigService;
using Velmora.Framework.Services.Persistence;
using Xunit;
using Consts = Velmora.Framework.Services.ABTest.ABTestServiceConsts;

namespace Tumbra.Game.Tests.Shell;

public sealed class ABTestTierTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly LogLevel level = Logger.Global.Level;

    public ABTestTierTests()
    {
        ServiceLocator.ResetForTests();
        Logger.Global.Level = LogLevel.All;
        Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl() + "/v2");
    }

    public void Dispose()
    {
        Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = null;
        Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, null);
        Logger.Global.Level = level;
        folder.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Sessions of one test share the same folder, which is how a second session comes to read what
    /// the first one stored.
    /// </summary>
    private GameSession Open() => GameSession.Create(new GameSessionOptions { DataFolder = folder.Path });

    private static void StepUntilLoaded(GameSession session)
    {
        var service = GameServices.GetABTestService();
        // The loop ends after 2,000 frames, which is 40 s of game time and at least 4 s of real
        // sleep, so a flow that never finishes fails the assertion below rather than hanging the
        // run.
        for (var frame = 0; frame < 2_000 && !service.IsABTestLoaded(); frame++)
        {
            session.StepSeconds(0.02);
            Thread.Sleep(2);
        }

        Assert.True(service.IsABTestLoaded(), "the A/B boot flow did not end");
    }

    [Fact]
    public void Against_an_unreachable_host_the_flow_fails_with_the_throttle_stored_and_the_game_reads_its_defaults_from_two_providers()
    {
        using var session = Open();
        Assert.Equal(TestImplPolicy.Weak, Context.GetInstance().GetData(Consts.Config.Name, Consts.Config.KeyTestImplementationPolicy));
        StepUntilLoaded(session);

        Assert.True(log.Contains("Finishing AB Test flow with error"));
        var config = JsonDocument.Parse(session.Db.GetString(Consts.Persistency.KeyConfig, null)!).RootElement;
        // This timestamp is the throttle record: it is stored even though the registration failed.
        Assert.True(config.GetProperty("lastRegisterCalledTimestamp").GetInt64() > 0);
        Assert.NotSame(GameServices.GetGameConfigService(), GameServices.GetGameConfig());
        // The providers are separate objects with their own key for the same setting, and both
        // must fall back to 1.
        Assert.Equal((1, 1), (GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled), GameServices.GetGameConfig().GetInt(ConfigKeys.ModesEnabled)));
    }

    [Fact]
    public void A_register_success_reaches_only_the_second_provider_and_the_other_callbacks_change_nothing()
    {
        var abTest = new RegisteredABTest(null);
        Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = () => abTest;
        using var session = Open();
        Assert.True(abTest.Started);

        abTest.RaiseFailAndExit();
        // Handing over the value "0" is not enough: the game still reads 1 until the success
        // callback is raised, whatever failures come before or after.
        abTest.Register(new JsonObject { [ConfigKeys.ModesEnabled] = "0" });
        abTest.RaiseFailAndExit();
        Assert.Equal(1, GameServices.GetGameConfig().GetInt(ConfigKeys.ModesEnabled));
        abTest.RaiseRegisterSuccess();

        Assert.Equal(0, GameServices.GetGameConfig().GetInt(ConfigKeys.ModesEnabled));
        Assert.Equal(1, GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled));
    }

    [Fact]
    public void Corrupt_stored_ab_records_are_set_aside_and_the_game_still_loads()
    {
        using (var first = Open())
        {
            StepUntilLoaded(first);
            // The flow has already ended here, so its own write of the config record comes before
            // the corrupt text and not over it.
            first.Db.SetString(Consts.Persistency.KeyConfig, "{not json", true);
            first.Db.SetString(Consts.Persistency.KeyCurrentInstance, "{\"testKey\":", true);
        }

        ServiceLocator.ResetForTests();
        using var second = Open();

        Assert.True(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.Equal(1, GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled));
        // The unreadable text must survive unchanged under the key plus the suffix, while the game
        // carries on with defaults.
        Assert.Equal("{not json", second.Db.GetString(Consts.Persistency.KeyConfig + StoredRecordReader.UnreadableSuffix, null));
        Assert.Equal("{\"testKey\":", second.Db.GetString(Consts.Persistency.KeyCurrentInstance + StoredRecordReader.UnreadableSuffix, null));

        // With the throttle record gone, this start registers again.
        StepUntilLoaded(second);
        Assert.True(JsonDocument.Parse(second.Db.GetString(Consts.Persistency.KeyConfig, null)!).RootElement.GetProperty("lastRegisterCalledTimestamp").GetInt64() > 0);
    }
}
