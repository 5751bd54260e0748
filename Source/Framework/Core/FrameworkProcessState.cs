using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Velmora.Framework.Core;

/// <summary>The framework's part of the framework layer's reset (<see cref="ProcessState"/>).</summary>
/// <remarks>
/// What serves the running engine (dispatcher, frame-paced tasks, life cycle, buses, scene attachment, service
/// locator) lives in the engine and goes with it; here only what was kept while no engine ran is forgotten. The
/// rest is the framework's once-per-process state: the start-up, the context store and error catalogue, the
/// logger settings, settings read once from resources, and the analytics, attribution and compliance singletons.
/// </remarks>
internal static class FrameworkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Framework, "Velmora.Framework", Reset);

    internal static void Reset()
    {
        // The start-up first: it unsubscribes from services and buses that the resets below forget.
        App.VxApp.ResetProcessState();

        // The engine's own values of these go with the engine; these forget what was kept while none ran.
        PlatformUtils.Threading.ThreadDispatcher.ResetProcessState();
        PlatformUtils.Threading.MainThreadSynchronizationContext.ResetProcessState();
        PlatformUtils.FrameControlledTask.FrameControlledTaskManager.ResetProcessState();
        PlatformUtils.AppLifeCycle.AppLifeCycleManager.ResetProcessState();
        EventSystem.EventDispatcher.ResetProcessState();
        Velmora.Framework.Bridge.EventBridgeBuses.ResetProcessState();
        Scene.SceneAttachment.ResetProcessState();
        Services.Base.ServiceLocator.ResetProcessState();

        Context.Context.Destroy();
        Exceptions.VxErrorRepository.ResetProcessState();
        Velmora.Framework.Logging.Logger.ResetProcessState();
        Infra.ApplicationInfo.ResetProcessState();
        Chrono.VqDateTime.ResetProcessState();
        Chrono.DateTimeUtils.ResetProcessState();
        Network.Http.AsyncHttpAdapter.ResetProcessState();
        Network.UnifiedRestApi.Adapter.URApiAdapter.ResetProcessState();

        Compliance.PALXCoreComplianceService.ResetProcessState();
        Compliance.PALXCoreComplianceAnalyticsHelper.ResetProcessState();
        Compliance.Services.PersonalDataAccess.PALXPersonalDataAccessService.ResetProcessState();
        Velmora.Framework.Services.Compliance.Localization.Translator.ResetProcessState();

        Velmora.Framework.Services.Analytics.AppSystemInfo.ResetProcessState();
        Velmora.Framework.Services.Analytics.SDK.VqAConfig.ResetProcessState();
        Velmora.Framework.Services.Analytics.SDK.AnalyticsSettings.ResetProcessState();
        Velmora.Framework.Services.Analytics.SDK.Libraries.File.PathProvider.ResetProcessState();
        Velmora.Framework.Services.Analytics.SDK.VqA.ResetForTests();
        Velmora.Framework.Services.Analytics.SDK.VqAnalytics.ResetForTests();
        global::AppsFlyerSceneComponent.ResetProcessState();
        Velmora.Framework.Services.Analytics.Adapters.Tasks.SendAppsFlyerAttributionIdToPalluxTask.ResetProcessState();

        Velmora.Framework.Services.Attribution.AttributionManager.ResetProcessState();
        Velmora.Framework.Services.Attribution.AttributionService.ResetProcessState();
        Attribution.PALXAttributionServiceAnalyticsHelper.ResetProcessState();

        Velmora.Framework.Services.Advertising.BreadcrumbRecorder.ResetProcessState();
        Velmora.Framework.Services.Kxt.Common.KxtDeploymentSettings.ResetProcessState();
        Velmora.Framework.Services.Persistence.Adapters.EnumKindRegistry.ResetProcessState();
        Velmora.Framework.Services.SQLite.SqliteDatabase.ResetProcessState();
        Velmora.Framework.Util.DictionaryFile.ResetProcessState();
    }
}
