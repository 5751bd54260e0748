using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Tumbra.Window.Tests;

/// <summary>The terms-change popup the game scene asks for at its start, in the window over the game, by the date of the clock.</summary>
public sealed class PolicyChangeWindowTests
{
    private const string TermsPage = "https://legal.group.test/terms";

    [DisplayFact]
    public void Inside_its_window_the_popup_shows_over_the_game_its_link_opens_the_terms_and_its_close_is_stored_for_good()
    {
        ProcessState.LeaveNothingBehind();
        Environment.SetEnvironmentVariable(ComplianceServiceConsts.Urls.VLMTermsOfServiceVariable, TermsPage);
        try
        {
            using var session = new WindowSession();
            var runtime = session.Runtime;
            var pages = new RecordingPageLauncher();
            runtime.Pages.Launcher = pages;
            var prefsFile = session.File(PreferenceStore.DefaultFileName);
            AcceptedTermsFolder.Seed(runtime.Preferences);
            var startup = StartupProgress.Start();
            runtime.Scenes.Register(GameScene.Name, GameScene.Build);
            session.StepUntil(() => startup.GameStarted, "start-up goes on to the game", timeout: TimeSpan.FromSeconds(60));
            var controller = runtime.Scenes.FindBehaviour<ComplianceDialogController>()!;
            Assert.NotNull(controller);

            // The first second after the window: the game starts with nothing over it.
            var clock = new DebuggableDateTimeProvider { UtcNow = new DateTime(2024, 2, 28, 0, 0, 0, DateTimeKind.Utc) };
            DateTimeUtils.Provider = clock;
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(40));
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
            var plain = Pixels.Keep(session.Host.CaptureFrame(), "policy-change-game-after-window");

            // Its last second: the game scene's start brings the popup over the game.
            clock.UtcNow = new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc);
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(40));
            Assert.NotNull(Main.GetInstance());
            Assert.Equal(DialogType.PolicyChange, controller.CurrentDialogType);
            var dialog = controller.GetSceneObject(DialogType.PolicyChange)!.GetBehaviour<PolicyChangeDialog>()!;
            var shot = Pixels.Keep(session.Host.CaptureFrame(), "policy-change-over-game");

            // The dim backdrop darkens the game at the corner; the panel in the middle is white.
            var corner = shot.GetPixel32(4, 4);
            var bare = plain.GetPixel32(4, 4);
            Assert.True(corner.R + corner.G + corner.B < bare.R + bare.G + bare.B, "the backdrop dims the game");
            Assert.True(corner.R + corner.G + corner.B > 0, "the game shows through the backdrop");
            Assert.True(Pixels.Near(shot.GetPixel32(45, 480), 255, 255, 255, 6), "a white panel");
            foreach (var text in new[] { dialog.header!, dialog.subHeader!, dialog.body! })
            {
                Assert.False(string.IsNullOrWhiteSpace(text.Text), text.SceneObject.Name + " is empty");
            }

            // A tap on the panel over the piece the tutorial marks goes to the popup, not to the game under it.
            var marked = Pools.core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).First();
            var onPiece = Camera.Main!.WorldToScreen(GameSession.PointOn(marked));
            var panelObject = dialog.body!.SceneObject.Parent!;
            var panel = panelObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(UiRect.GetCanvasRect(panelObject));
            Assert.True(panel.Contains(onPiece), "the marked piece " + onPiece + " lies under the panel " + panel);
            var step = Pools.core.tutorial!.step;
            Tap(session, onPiece);
            Assert.True(session.Host.RunFrames(30));
            Assert.Equal(step, Pools.core.tutorial!.step);
            Assert.Equal(0, Pools.ui.score!.value);
            Assert.Equal(DialogType.PolicyChange, controller.CurrentDialogType);

            // The link opens the group's terms page and the popup stays.
            Press(session, dialog.policyLinkButton!.SceneObject);
            Assert.Equal([TermsPage], pages.Opened);
            Assert.Equal(DialogType.PolicyChange, controller.CurrentDialogType);
            Assert.False(Stored(prefsFile).HasKey("tos_change_shown"));

            // The close stores the flag and the closing second on disk, and hides the popup.
            clock.UtcNow = new DateTime(2024, 2, 27, 23, 59, 59, 500, DateTimeKind.Utc);
            Press(session, dialog.closeButton!.SceneObject);
            Assert.True(session.Host.RunFrames(10));
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
            var stored = Stored(prefsFile);
            Assert.True(stored.GetBool("tos_change_shown", false));
            Assert.Equal(new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc).ToEpochSeconds(), stored.GetLong("tos_change_closed_date", 0));
            var closed = Pixels.Keep(session.Host.CaptureFrame(), "policy-change-closed");
            Assert.True(Pixels.Near(closed.GetPixel32(4, 4), bare.R, bare.G, bare.B, 12), "the game is bright again");

            // With the popup gone the same tap reaches the piece.
            Tap(session, onPiece);
            Assert.True(session.Host.RunFrames(60));
            Assert.NotEqual(step, Pools.core.tutorial!.step);

            // A later game scene inside the window does not bring it back.
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(40));
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ComplianceServiceConsts.Urls.VLMTermsOfServiceVariable, null);
            DateTimeUtils.ResetForTests();
            ProcessState.LeaveNothingBehind();
        }
    }

    private static PlayerPrefsAdapter Stored(string file) => new(false, string.Empty, new PreferenceStore(file));

    /// <summary>Presses and releases the pointer at the centre of an element as drawn, then lets the press and release run.</summary>
    private static void Press(WindowSession session, SceneObject element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not on screen");
        var canvas = element.GetBehaviourInParent<Canvas>()!;
        Tap(session, canvas.CanvasToScreen(UiRect.GetCanvasRect(element).Center));
    }

    private static void Tap(WindowSession session, Vector2 at)
    {
        session.Runtime.Input.QueuePointerDown(at);
        Assert.True(session.Host.RunFrames(1));
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(2));
    }
}
