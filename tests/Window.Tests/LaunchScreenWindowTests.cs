using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The first frames of a start in the window: the game's sky and logo, or the sky under the notice's backdrop, and never over the game.</summary>
public sealed class LaunchScreenWindowTests
{
    // Theme 0 ("Daybreak") of the shipped theme table: its sky's top and bottom, and the ink of its score.
    private static readonly (int R, int G, int B) SkyTop = (0x8E, 0xC5, 0xFC);
    private static readonly (int R, int G, int B) SkyBottom = (0xE0, 0xC3, 0xFC);
    private static readonly (int R, int G, int B) Ink = (0x2B, 0x2D, 0x42);

    // The title's band on the 540 × 960 window, about a tenth of the height, a little below the middle.
    private static readonly Rect TitleBand = new(60f, 470f, 420f, 100f);

    [DisplayFact]
    public void A_returning_player_first_sees_the_sky_and_the_logo_and_then_the_game_without_them()
    {
        using (var session = Start(returning: true))
        {
            Returning(session);
        }

        ProcessState.LeaveNothingBehind();
    }

    [DisplayFact]
    public void A_first_start_shows_the_sky_under_the_notices_backdrop_and_the_notice_comes_without_the_screen_darkening()
    {
        using (var session = Start(returning: false))
        {
            FirstStart(session);
        }

        ProcessState.LeaveNothingBehind();
    }

    private static void Returning(WindowSession session)
    {
        var first = Pixels.Keep(session.Host.CaptureFrame(), "launch-returning-first-frame");
        Assert.True(session.Runtime.App.Launching);

        Assert.True(Pixels.Near(first.GetPixel32(270, 2), SkyTop.R, SkyTop.G, SkyTop.B, 6), "the top of the sky: " + first.GetPixel32(270, 2));
        Assert.True(Pixels.Near(first.GetPixel32(270, 957), SkyBottom.R, SkyBottom.G, SkyBottom.B, 6), "the bottom of the sky: " + first.GetPixel32(270, 957));
        Assert.True(Pixels.DistinctColours(first) > 40, "not a flat colour");
        Assert.True(InkPixels(first, TitleBand) > 2000, "the title is drawn");

        // The frames of the start-up after the first are not held to the frame rate.
        Assert.True(session.Host.RunFrames(1));
        Assert.Equal(0, session.Host.AppliedFrameRate);

        // The game scene's first frame is drawn without the launch screen over it.
        var game = CaptureUntil(session, () => session.Runtime.Scenes.GetLoadedScene(GameScene.Name) != null, "the game scene");
        Pixels.Keep(game, "launch-returning-game-first-frame");
        Assert.Null(SceneObject.Find(LaunchScreen.ObjectName));
        Assert.True(InkPixels(game, TitleBand) < 200, "the launch title is not drawn over the game");

        // Once the game is on screen, its frames are held to the frame rate again.
        Assert.False(session.Runtime.App.Launching);
        Assert.True(session.Host.RunFrames(1));
        Assert.Equal(60, session.Host.AppliedFrameRate);
    }

    private static void FirstStart(WindowSession session)
    {
        var first = Pixels.Keep(session.Host.CaptureFrame(), "launch-first-start-first-frame");

        // The notice's backdrop (black at 0.6) over the sky, and no logo: the notice brings its own.
        Assert.True(Pixels.Near(first.GetPixel32(270, 2), (int)(SkyTop.R * 0.4), (int)(SkyTop.G * 0.4), (int)(SkyTop.B * 0.4), 6), "the dimmed top of the sky: " + first.GetPixel32(270, 2));
        Assert.True(Pixels.DistinctColours(first) > 20, "the dimmed sky, not a flat colour");
        Assert.True(InkPixels(first, TitleBand) < 50, "no title under the notice");

        ComplianceDialogController? dialogs = null;
        var notice = CaptureUntil(
            session,
            () => (dialogs ??= session.Runtime.Scenes.FindBehaviour<ComplianceDialogController>())?.CurrentDialog is { ActiveInHierarchy: true } shown
                && shown.GetBehaviour<NoticeDialog>() != null,
            "the terms notice");
        Pixels.Keep(notice, "launch-first-start-notice");
        Assert.False(session.Runtime.App.Launching, "the player reads the notice at the frame rate");

        // Outside the notice's panel the screen is as dark as before it came: one backdrop, not two.
        foreach (var (x, y) in new[] { (270, 2), (10, 480), (270, 957) })
        {
            var before = first.GetPixel32(x, y);
            var after = notice.GetPixel32(x, y);
            Assert.True(Pixels.Near(after, before.R, before.G, before.B, 4), $"({x}, {y}): {before} before the notice, {after} with it");
        }
    }

    private static WindowSession Start(bool returning)
    {
        ProcessState.LeaveNothingBehind();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        var session = new WindowSession();
        if (returning)
        {
            AcceptedTermsFolder.Seed(session.Runtime.Preferences);
        }

        // No test reaches outside the machine: the device reports no network, so the legal checks run as offline.
        session.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
        AdSdk.Register((DesktopNativeInterop)NativeBridge.Interop);
        session.Runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        session.Runtime.Scenes.Register(GameInit.FirstSceneName, GameInit.BuildFirstScene);
        session.Runtime.Scenes.Load(GameInit.FirstSceneName);
        return session;
    }

    // Frames until the condition holds once a frame is drawn; the picture of that frame.
    private static PixelImage CaptureUntil(WindowSession session, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shot = session.Host.CaptureFrame();
            if (condition())
            {
                return shot;
            }

            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new Xunit.Sdk.XunitException("Gave up waiting for " + what + " after " + watch.Elapsed + ".");
            }
        }
    }

    private static int InkPixels(PixelImage shot, Rect area)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                n += Pixels.Near(shot.GetPixel32(x, y), Ink.R, Ink.G, Ink.B, 12) ? 1 : 0;
            }
        }

        return n;
    }
}
