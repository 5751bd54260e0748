using Velmora.Framework.Bridge;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Services.Attribution;

namespace Tumbra.Framework.Tests.Core;

/// <summary>Base of tests that touch the framework's process-wide state: each test starts and ends with it fresh.</summary>
public abstract class FrameworkStateTest : IDisposable
{
    protected FrameworkStateTest()
    {
        Reset();
    }

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets every level through the root for the rest of the test, to read Info and Debug lines.</summary>
    protected static void LogEverything() => Logger.Global.Level = LogLevel.All;

    private static void Reset()
    {
        ServiceLocator.ResetForTests();
        VxErrorRepository.ResetForTests();
        Velmora.Framework.Core.Context.Context.Destroy();
        Logger.Global.Level = LogLevel.Warn;
        Logger.Clock = () => DateTime.Now;

        // The frame-loop singletons point into the engine runtime of the test that made them.
        ThreadDispatcher.ResetForTests();
        FrameControlledTaskManager.ResetForTests();
        SceneAttachment.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        EventDispatcher.Reset();
        EventBridge<GameEvent>.ResetForTests();
        EventBridge<LevelEditorEvent>.ResetForTests();

        // The platform object reads the engine of the test that made it; the server offset is process-wide.
        ApplicationInfo.ResetForTests();
        VqDateTime.ResetForTests();
        DateTimeUtils.ResetForTests();
        AsyncHttpAdapter.ResetForTests();
        URApiAdapter.ResetForTests();
        Velmora.Framework.Services.Compliance.Localization.Translator.ResetForTests();

        // The analytics SDK's process-wide sources: device facts, time zone, settings and folder.
        AppSystemInfo.ResetForTests();
        VqAConfig.ResetForTests();
        AnalyticsSettings.ResetForTests();
        PathProvider.ResetForTests();
        VqA.ResetForTests();

        // The attribution adapter's holder, its id hand-over and the studio SDK's field for that id are once per process.
        AppsFlyerSceneComponent.ResetForTests();
        Velmora.Framework.Services.Analytics.Adapters.Tasks.SendAppsFlyerAttributionIdToPalluxTask.ResetForTests();
        VqAnalytics.ResetAttributionIdFieldForTests();

        // The conversion-value map's manager is made once per process.
        AttributionManager.ResetForTests();
        AttributionService.ResetForTests();
        Velmora.Framework.Core.Attribution.PALXAttributionServiceAnalyticsHelper.ResetForTests();

        // The identifier plug-ins and the engine analytics are the platform's, process-wide like the engine's.
        Tumbra.TestSupport.PlatformStandIns.Reset();
    }
}
