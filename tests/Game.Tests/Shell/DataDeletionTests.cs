using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Game.Tests.Shell;

/// <summary>A deletion of the player's data through the start-up's delete callback, then the quit: nothing comes back.</summary>
public sealed class DataDeletionTests : IDisposable
{
    private const string SecretVariable = "TUMBRA_COMPLIANCE_HASH_SECRET";

    private readonly FakeCollector _collector = FakeCollector.Start();
    private readonly FakeComplianceBackend _compliance = FakeComplianceBackend.Start();
    private readonly TempFolder _data = new("tumbra-deletion");
    private readonly LogCapture _log = new();
    private TestHost? _host;

    public DataDeletionTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();

        // A development build, where each save writes its line: the count of those lines tells whether a save was made.
        DeveloperSwitches.DevelopmentBuild = true;
        Environment.SetEnvironmentVariable(AnalyticsSettings.ProductionUrlVariable, _collector.BaseUrl);
        Environment.SetEnvironmentVariable(SecretVariable, FakeComplianceBackend.DefaultSharedSecret);
    }

    public void Dispose()
    {
        Stop();
        Environment.SetEnvironmentVariable(AnalyticsSettings.ProductionUrlVariable, null);
        Environment.SetEnvironmentVariable(SecretVariable, null);
        DeveloperSwitches.DevelopmentBuild = false;
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
        _compliance.Dispose();
        _collector.Dispose();
        _data.Dispose();
    }

    private int SaveLines() => _log.Entries.Count(e => e.Message.Contains("SaveGame Data: ", StringComparison.Ordinal));

    [Fact]
    public void A_deletion_during_an_endless_game_with_an_upload_in_flight_leaves_nothing_and_the_next_start_is_a_first_start()
    {
        var controller = Start(termsAccepted: true);
        var db = GameServices.GetDB();
        db.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        var main = GameScene.Build(_host!.Runtime, screens: false);
        _host.Step();
        Pools.ui.ReplaceEndlessInfo(EndlessType.NORMAL);
        main.StartEndlessGame(EndlessType.NORMAL);
        _host.StepFrames(30);
        Assert.True(main.HasGame);

        // The collector holds its answer back: the upload is in flight while the data go.
        _collector.Answer = FakeCollector.Ok.After(TimeSpan.FromSeconds(1.5));
        var uploads = _collector.Uploads.Count;
        VqA.TrackEvent("before_deletion", new Dictionary<string, string>());
        _host.StepUntil(() => _collector.Uploads.Count > uploads, "the upload");

        var before = Stamps();
        var saveLines = SaveLines();
        controller.ShowDialog(DialogType.DeleteMyDataConfirmation);
        controller.HideDialogWithDeleteMyDataResult(true, null);
        _host.StepUntil(() => controller.CurrentDialogType == DialogType.DeletedData, "the deletion");
        Assert.Contains(_compliance.Requests, r => r.Path == "/v2/personal-data/delete");

        // The late answer arrives and is handled on the main thread while the game still runs behind the dialog.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        _host.StepFrames(10);
        Assert.False(_host.Runtime.HasQuit);
        controller.HideDialogWithDeletedDataResult();
        _host.StepFrames(1);
        Assert.True(_host.Runtime.HasQuit);

        // The store is an empty file; what else stays was there before the deletion and was not written since: the
        // platform's device identifiers, the A/B test's last values and the crash simulation's outbox.
        Assert.Empty(new PreferenceStore(Path.Combine(_data.Path, PreferenceStore.DefaultFileName)).Keys);
        var after = Stamps();
        Assert.Contains("device-identifiers.json", after.Keys);
        Assert.All(after.Where(f => f.Key != PreferenceStore.DefaultFileName), f => Assert.Equal(before[f.Key], f.Value));
        Assert.Contains(before.Keys, name => name.StartsWith("velmor_analytics", StringComparison.Ordinal));
        Assert.DoesNotContain(after.Keys, name => name.StartsWith("velmor_analytics", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogChannel.Warning), m => m.Contains("[PERSISTENCE] The player's data were deleted", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogChannel.Warning), m => m.Contains("[Preferences] the player's data were deleted", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(FakeComplianceBackend.DefaultSharedSecret, StringComparison.Ordinal));

        // The quit's game save is neither kept nor written to the log as if it had been.
        Assert.Equal(saveLines, SaveLines());
        Stop();

        // The next start knows nothing of the player: the terms notice is queued and no game is saved.
        AnalyticsStartupState.Reset();
        controller = Start(termsAccepted: false);
        Assert.Contains(DialogType.Notice, Shown);
        Assert.False(GameServices.GetDB().GetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, false));
        var keys = GameServices.GetDB().GetKeys().Select(k => k.ToString()).ToArray();
        Assert.DoesNotContain(GameConfig.SAVE_GAME_KEY, keys);
        Assert.DoesNotContain(GameConfig.TUTORIAL_KEY, keys);
    }

    private List<DialogType> Shown { get; } = new();

    /// <summary>Every file of the data folder with its last write, the engine log's folder aside.</summary>
    private Dictionary<string, DateTime> Stamps() =>
        Directory.EnumerateFiles(_data.Path).ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc, StringComparer.Ordinal);

    private ComplianceDialogController Start(bool termsAccepted)
    {
        _host = new TestHost(_data.Path);
        Pools.ResetForTests();
        ObjectPool.ResetForTests();
        SceneTemplates.ResetForTests();
        ThemeManager.ResetForTests();
        Main.ResetForTests();
        Physics2D.Gravity = PhysicsWorld2D.DefaultGravity;
        _host.Runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        SceneTemplates.Register("ComplianceCanvas", new SceneTemplate("ComplianceCanvas", BuildCanvas));
        var startup = StartupProgress.Start();
        if (termsAccepted)
        {
            var db = GameServices.GetDB();
            db.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, "en_US", true);
        }

        _host.StepUntil(() => termsAccepted ? startup.GameStarted : Shown.Contains(DialogType.Notice), termsAccepted ? "the game's start" : "the terms notice");

        var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();
        var controller = compliance.DialogController!;
        controller.OnShow += Shown.Add;
        return controller;
    }

    private void Stop()
    {
        if (_host == null)
        {
            return;
        }

        ServiceLocator.Instance.Destroy();
        Main.ResetForTests();
        Pools.ResetForTests();
        ObjectPool.ResetForTests();
        ThemeManager.ResetForTests();
        _host.Dispose();
        _host = null;
    }

    // The deletion's dialogs as the compliance canvas holds them; the terms notice only records that it was shown.
    private void BuildCanvas(SceneObject root)
    {
        var main = Child(root, "MainCanvas");
        main.AddBehaviour<Canvas>();
        var spinner = Child(main, "LoadingIndicator");
        var controller = new ComplianceDialogController { mainCanvas = main, loadingIndicator = spinner };
        controller.noticeDialog = Dialog(root, "NoticeDialog", new ShownOnly(DialogType.Notice, Shown));
        controller.deleteMyDataConfirmationDialog = Dialog(root, "DeleteMyDataConfirmationDialog", new DeleteMyDataConfirmationDialog());
        controller.deletedDataDialog = Dialog(root, "DeletedDataDialog", new DeletedDataDialog());
        root.AddBehaviour(controller);
    }

    private static SceneObject Dialog(SceneObject root, string name, CanvasAwareDialog dialog)
    {
        var canvas = Child(root, name + "Canvas");
        canvas.AddBehaviour<Canvas>();
        var obj = Child(canvas, name);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 500f), Vector2.Zero);
        obj.AddBehaviour(dialog);
        return obj;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.Runtime, name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.SetActive(false);
        return child;
    }

    /// <summary>A dialog that only notes that it was asked to show.</summary>
    private sealed class ShownOnly : CanvasAwareDialog
    {
        private readonly DialogType _type;
        private readonly List<DialogType> _shown;

        public ShownOnly(DialogType type, List<DialogType> shown) => (_type, _shown) = (type, shown);

        public override bool RequestShow(Dictionary<DialogOptions, object>? options)
        {
            _shown.Add(_type);
            return base.RequestShow(options);
        }

        public override DialogType GetDialogType() => _type;

        public override void Retranslate()
        {
        }
    }
}
