using Tumbra.Engine;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;

/// <summary>Tier 4 of start-up: the A/B test service, loaded once the compliance boot checks are over, and its section of the context.</summary>
/// <remarks>
/// Start-up does not wait for the A/B boot flow: the batch is loaded, the game's services follow at once, and the
/// flow's answers arrive on later frames through the four callbacks of <see cref="GameServices"/>.
/// </remarks>
public static class ABTestTier
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(ABTestTier));

    /// <summary>Makes the service tier 4 loads; a test puts a double here and sets it back to null.</summary>
    internal static Func<IABTestService>? ServiceFactory { get; set; }

    /// <summary>"ctx/abservice": this game has no test implementations of its own, so it accepts every assigned test.</summary>
    public static void WriteContext() =>
        ContextBuilder.Create()
            .BeginContext(ABTestServiceConsts.Config.Name)
            .PutData(ABTestServiceConsts.Config.KeyTestImplementationPolicy, TestImplPolicy.Weak, true)
            .EndContext();

    /// <summary>Subscribes the four callbacks (the service refuses to start without them) and loads the service alone under its interface.</summary>
    public static void Load()
    {
        logger.Info("Loading Tier 4 core services...");
        var service = ServiceFactory?.Invoke() ?? new ABTestService();
        service.OnRegisterTestSuccess += GameServices.OnABRegisterSuccess;
        service.OnRegisterTestFail += GameServices.OnABRegisterFail;
        service.OnExitTest += GameServices.OnABExitTest;
        service.OnBootFlowCompleted += GameServices.OnABTestBootFlowCompleted;
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IABTestService), service)]);
        logger.Info("Completed starting Tier 4 core services...");
        EngineLog.Log("[Startup] tier 4 loaded");
    }
}
