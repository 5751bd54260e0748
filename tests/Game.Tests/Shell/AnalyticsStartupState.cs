using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Context = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Game.Tests.Shell;

/// <summary>What a start-up leaves process-wide, forgotten as a new process would, so each start-up test begins clean.</summary>
internal static class AnalyticsStartupState
{
    public static void Reset()
    {
        ServiceLocator.ResetForTests();
        Velmora.Framework.Core.App.VxApp.ResetForTests();
        Context.Destroy();
        VqA.ResetForTests();
        AnalyticsSettings.ResetForTests();
        PathProvider.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        EventDispatcher.Reset();
        ThreadDispatcher.ResetForTests();
        SceneAttachment.ResetForTests();
        DateTimeUtils.ResetForTests();
    }
}
