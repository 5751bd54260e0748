using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Registry;

/// <summary>The first scene: the game's services start when it is made, the game scene loads on top when they are ready.</summary>
public sealed class GameInitTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host;
    private int _gameSceneBuilds;

    public GameInitTests()
    {
        FreshState.All();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        _host = new TestHost();
        Tumbra.AdSdkStandIn.AdSdk.Register((DesktopNativeInterop)NativeBridge.Interop);

        // The game scene's own content is tested elsewhere; here only its loads count.
        _host.Runtime.Scenes.Register(GameScene.Name, scene =>
        {
            _gameSceneBuilds++;
            _ = new SceneObject("game root");
        });
        _host.Runtime.Scenes.Register(GameInit.FirstSceneName, GameInit.BuildFirstScene);
    }

    public void Dispose()
    {
        ServiceLocator.Instance.Destroy();
        _host.Dispose();
        FreshState.All();
        _log.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_services_start_with_the_scene_then_the_consent_camera_goes_when_there_and_the_game_scene_loads_once_additively(bool cameraGoneEarly)
    {
        Input.MultiTouchEnabled = true;
        Application.TargetFrameRate = 30;
        _host.Runtime.Scenes.Load(GameInit.FirstSceneName);
        _host.Step();

        // A new player: the terms notice is accepted as a player would.
        var answerer = new ComplianceDialogAnswerer(_host.Runtime);

        var first = _host.Runtime.Scenes.GetLoadedScene(GameInit.FirstSceneName)!;
        var init = first.RootObjects.Select(o => o.GetBehaviour<GameInit>()).Single(b => b != null)!;
        var camera = init.gdprUICamera!;
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Persistence.IPersistencyService>());
        Assert.Equal((false, 60), (Input.MultiTouchEnabled, Application.TargetFrameRate));
        Assert.True(camera.IsAlive);
        if (cameraGoneEarly)
        {
            camera.Destroy();
        }

        // The start-up waits on real time (the back ends' failed lookups), so the limit is real time too: on a busy
        // machine 3000 frames can pass before the lookups fail.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; (frame < 3000 || watch.Elapsed < TimeSpan.FromSeconds(60)) && _gameSceneBuilds == 0; frame++)
        {
            answerer.Frame();
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(1, _gameSceneBuilds);
        Assert.False(camera.IsAlive);
        Assert.NotNull(_host.Runtime.Scenes.GetLoadedScene(GameInit.FirstSceneName));
        Assert.NotNull(_host.Runtime.Scenes.GetLoadedScene(GameScene.Name));

        // A late second completion loads nothing more and finds no camera to remove.
        init.OnInitComplete();
        _host.StepFrames(3);
        Assert.Equal(1, _gameSceneBuilds);
        Assert.DoesNotContain(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.StartsWith("[Engine] ", StringComparison.Ordinal)
            && e.Message.Contains(" failed", StringComparison.Ordinal));
    }
}
