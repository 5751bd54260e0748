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

/// <summary>The terms-change popup the game scene asks for at its start, in the window over the main menu, by the date of the clock.</summary>
public sealed class PolicyChangeWindowTests
{
    private const string TermsPage = "https://legal.group.test/terms";

    [DisplayFact]
    public void Inside_its_window_the_popup_shows_over_the_menu_its_link_opens_the_terms_and_its_close_is_stored_for_good()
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

            // The first second after the window: the main menu shows with nothing over it.
            var clock = new DebuggableDateTimeProvider { UtcNow = new DateTime(2024, 2, 28, 0, 0, 0, DateTimeKind.Utc) };
            DateTimeUtils.Provider = clock;
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(40));
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
            var plain = Pixels.Keep(session.Host.CaptureFrame(), "policy-change-menu-after-window");

            // Its last second: the game scene's start brings the popup over the main menu.
            clock.UtcNow = new DateTime(2024, 2, 27, 23, 59, 59, DateTimeKind.Utc);
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(40));
            Assert.NotNull(Main.GetInstance());
            Assert.Equal(DialogType.PolicyChange, controller.CurrentDialogType);
            var dialog = controller.GetSceneObject(DialogType.PolicyChange)!.GetBehaviour<PolicyChangeDialog>()!;
            var shot = Pixels.Keep(session.Host.CaptureFrame(), "policy-change-over-menu");

            // The dim backdrop darkens the menu at the corner; the panel in the middle is white.
            var corner = shot.GetPixel32(4, 4);
            var bare = plain.GetPixel32(4, 4);
            Assert.True(corner.R + corner.G + corner.B < bare.R + bare.G + bare.B, "the backdrop dims the menu");
            Assert.True(corner.R + corner.G + corner.B > 0, "the menu shows through the backdrop");
            Assert.True(Pixels.Near(shot.GetPixel32(45, 480), 255, 255, 255, 6), "a white panel");
            foreach (var text in new[] { dialog.header!, dialog.subHeader!, dialog.body! })
            {
                Assert.False(string.IsNullOrWhiteSpace(text.Text), text.SceneObject.Name + " is empty");
            }

            // A tap on the panel over the main menu's play button (its upper part, clear of the popup's link) goes to the
            // popup, not to the menu under it.
            var main = Main.GetInstance()!;
            var menu = Assert.IsType<MainMenu>(main.menuManager!.activeMenu);
            var play = menu.PlayButton.SceneObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(menu.PlayButton.GetCanvasRect());
            var onPlay = new Vector2(play.Center.X, play.Y + 12f);
            var panelObject = dialog.body!.SceneObject.Parent!;
            var panel = panelObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(UiRect.GetCanvasRect(panelObject));
            var link = dialog.policyLinkButton!.SceneObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(UiRect.GetCanvasRect(dialog.policyLinkButton!.SceneObject));
            Assert.True(panel.Contains(onPlay), "the play button " + onPlay + " lies under the panel " + panel);
            Assert.False(link.Contains(onPlay), "the tap " + onPlay + " is clear of the link " + link);
            Tap(session, onPlay);
            Assert.True(session.Host.RunFrames(30));
            Assert.False(main.HasGame);
            Assert.Equal(MenuSystem.MenuType.Main, main.menuManager!.ActiveMenu);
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
            Assert.True(Pixels.Near(closed.GetPixel32(4, 4), bare.R, bare.G, bare.B, 12), "the menu is bright again");

            // With the popup gone the same tap reaches the play button: the first game starts.
            Tap(session, onPlay);
            Assert.True(session.Host.RunFrames(30));
            Assert.True(main.HasGame);
            Assert.NotNull(Pools.core.tutorial);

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
