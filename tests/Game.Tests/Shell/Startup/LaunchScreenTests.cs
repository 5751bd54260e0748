/*
 * Tests the launch screen first through its static helpers and then as a running scene.
 * ThemeOfSkin, ReadLook and NoticeAhead get literal or shipped input and are checked on what they
 * return. The last test registers the first scene and a small game scene, loads the first, and
 * steps frames while an answerer deals with the compliance dialogs until start-up loads the game
 * scene. That run touches process-wide state, so it is reset before the host is made and again in
 * the finally block.
 */
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.Game.Tests.Content;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Startup;

/// <summary>The launch screen of the first scene: whose sky it shows, whether the notice is ahead, and that it goes before the game scene.</summary>
public sealed class LaunchScreenTests
{
    /// <summary>
    /// The skin number is a position in this list, not an id: skin 1 gives theme 4. The last entry
    /// has no themeId, so skin 2 gives 0.
    /// </summary>
    private const string Skins = """{"skinData":[{"themeId":2},{"themeId":4},{"name":"no theme"}]}""";

    /// <summary>
    /// Two fallbacks are kept apart here. A number outside a filled list (9 or -1) takes the first
    /// entry's theme, 2, while an empty list, another root key, unreadable text, an empty string or
    /// null gives 0.
    /// </summary>
    [Theory]
    [InlineData(Skins, 1, 4)]
    [InlineData(Skins, 0, 2)]
    [InlineData(Skins, 9, 2)]
    [InlineData(Skins, -1, 2)]
    [InlineData(Skins, 2, 0)]
    [InlineData("""{"skinData":[]}""", 0, 0)]
    [InlineData("""{"skins":[{"themeId":3}]}""", 0, 0)]
    [InlineData("not a table", 1, 0)]
    [InlineData("", 1, 0)]
    [InlineData(null, 1, 0)]
    public void The_sky_is_the_theme_of_the_worn_skin_as_the_skin_manager_reads_it(string? table, int skin, int theme) =>
        Assert.Equal(theme, LaunchScreen.ThemeOfSkin(table, skin));

    /// <summary>
    /// Theme 42 has no row in the shipped table, so row 0 is expected in its place.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(42, 0)]
    public void The_sky_pieces_and_ink_are_the_rows_the_games_own_reader_gives(int asked, int row)
    {
        using var host = new TestHost();
        var text = ShippedResources.Store.LoadText(ThemeManager.ThemesResource)!;
        // The expected look is read from the same shipped text, so changing the theme colours does
        // not break this test; a difference between the two readers does.
        ref readonly var expected = ref ThemeTableReader.Read(text).GetTheme(row);

        var (sky, pieces, ink) = LaunchScreen.ReadLook(text, asked);

        Assert.Equal(expected.pieceColors, pieces);
        Assert.Equal(expected.ingame_scoreTextColor, ink);
        var want = ((ImageTexture)expected.backgroundSprite!.Texture).Image!;
        // Compares the pixel bytes, so the sky may be a different texture object from the reader's
        // as long as it shows the same picture.
        Assert.Equal(want.Rgba, ((ImageTexture)sky!.Texture).Image!.Rgba);
    }

    /// <summary>
    /// The second case is valid JSON whose theme carries nothing but an id. It must end in the same
    /// built-in look as broken text or null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"themes":[{"id":0}]}""")]
    [InlineData(null)]
    public void A_theme_table_that_gives_nothing_leaves_the_neutral_theme(string? text)
    {
        using var host = new TestHost();
        ref readonly var neutral = ref Theme.BuiltIn().GetTheme(0);

        var (sky, pieces, ink) = LaunchScreen.ReadLook(text, 0);

        Assert.NotNull(sky);
        Assert.Equal(neutral.pieceColors, pieces);
        Assert.Equal(neutral.ingame_scoreTextColor, ink);
    }

    /// <summary>
    /// Acceptance and a stored locale are both needed: accepted with a null or empty locale still
    /// leaves the notice ahead.
    /// </summary>
    [Theory]
    [InlineData(false, "en_US", true)]
    [InlineData(true, null, true)]
    [InlineData(true, "", true)]
    [InlineData(true, "en_US", false)]
    public void The_notice_is_ahead_until_the_terms_are_accepted_with_a_locale(bool accepted, string? locale, bool ahead)
    {
        using var host = new TestHost();
        var prefs = new PlayerPrefsAdapter(false, string.Empty, host.Runtime.Preferences);
        var db = new Velmora.Framework.Services.Persistence.PersistencyService([prefs]);
        db.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, accepted, true);
        // Skipping the write leaves the key absent, which makes the null case different from the
        // one that stores an empty string.
        if (locale != null)
        {
            db.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, locale, true);
        }

        Assert.Equal(ahead, LaunchScreen.NoticeAhead(db));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_scene_shows_it_from_its_first_frame_and_it_is_gone_before_the_game_scenes(bool returning)
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        using var host = new TestHost();
        AdSdk.Register((DesktopNativeInterop)NativeBridge.Interop);
        try
        {
            // Writes a returning player's answers straight into the host's preferences, before the
            // scene loads, so that start-up finds the terms accepted for the current locale and
            // already synced, and no age gate to apply.
            if (returning)
            {
                var prefs = new PlayerPrefsAdapter(false, string.Empty, host.Runtime.Preferences);
                prefs.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
                prefs.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, SystemCulture.Locale, true);
                prefs.SetBool(ComplianceServiceConsts.PersistencyTermsOfServicesStatusSynced, true, true);
                prefs.SetBool(ComplianceServiceConsts.PersistencyLegalVersionSyncedWithServerOnce, true, true);
                prefs.SetBool(ComplianceServiceConsts.PersistencyAgeGateIsSubject, false, true);
            }

            host.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
            // Starts as true so that the later check also fails if the game scene's builder never
            // runs.
            var launchSeenAtGameBuild = true;
            // A one-object scene takes the game scene's name. Its builder runs at the moment of
            // the switch, which is when the launch screen must already be impossible to find.
            host.Runtime.Scenes.Register(GameScene.Name, scene =>
            {
                launchSeenAtGameBuild = SceneObject.Find(LaunchScreen.ObjectName) != null;
                _ = new SceneObject("game root");
            });
            host.Runtime.Scenes.Register(GameInit.FirstSceneName, GameInit.BuildFirstScene);
            host.Runtime.Scenes.Load(GameInit.FirstSceneName);
            host.Step();

            var screen = SceneObject.Find(LaunchScreen.ObjectName)!.GetBehaviour<LaunchScreen>()!;
            // The two starts look different: a first start has the backdrop and no logo, a
            // returning one the logo and no backdrop. Both have the sky.
            Assert.Equal(!returning, screen.FirstStart);
            Assert.True(host.Runtime.App.Launching, "the start-up's frames are not held to the frame rate");
            Assert.NotNull(screen.SceneObject.FindChild("Sky"));
            Assert.Equal(returning, screen.SceneObject.FindChild("Logo") != null);
            Assert.Equal(!returning, screen.SceneObject.FindChild("Backdrop") != null);

            var answerer = new ComplianceDialogAnswerer(host.Runtime);
            // Ends when the game scene is loaded or after 3000 frames, whichever is first; the
            // check after the loop tells the two apart. The sleep gives work on other threads time
            // to finish between frames.
            for (var frame = 0; frame < 3000 && host.Runtime.Scenes.GetLoadedScene(GameScene.Name) == null; frame++)
            {
                answerer.Frame();
                host.Step();
                Thread.Sleep(1);
            }

            Assert.NotNull(host.Runtime.Scenes.GetLoadedScene(GameScene.Name));
            Assert.False(launchSeenAtGameBuild, "the launch screen is gone when the game scene is built");
            Assert.False(screen.SceneObject.IsAlive);
            if (!returning)
            {
                Assert.False(host.Runtime.App.Launching, "the frames went back to the frame rate once the notice showed");
            }
        }
        finally
        {
            // The host is declared outside the try, so it is disposed after this block and the
            // services are destroyed while their runtime still exists.
            ServiceLocator.Instance.Destroy();
            PlatformStandIns.Reset();
            Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
            ThemeManager.ResetForTests();
            AdSdk.Reset();
            AnalyticsStartupState.Reset();
        }
    }
}
