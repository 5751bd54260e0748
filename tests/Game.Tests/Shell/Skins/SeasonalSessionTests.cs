/*
 * Runs a whole headless game with the shipped skin table while a settable clock moves into a
 * seasonal window. The test starts before the window, begins an endless game, advances the clock
 * and then pauses and resumes the host, which triggers the seasonal check. It then follows the
 * effects through the menus, the skin and theme managers and the next game's target. The clock
 * provider is static, so it is installed before the session is created and reset in Dispose.
 */
using MenuSystem;
using Tumbra.Game.Tests.Shell;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Skins;

/// <summary>The seasonal switch in a whole headless game: a shipped window opening while the player plays.</summary>
public sealed class SeasonalSessionTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly DebuggableDateTimeProvider _clock = new();

    public SeasonalSessionTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        DateTimeUtils.Provider = _clock;
    }

    public void Dispose()
    {
        DateTimeUtils.ResetForTests();
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
    }

    private void Local(int year, int month, int day, int hour)
    {
        // UTC is derived from the local time in the machine's own zone, so the two readings
        // describe the same moment wherever the test runs.
        _clock.Now = new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Local);
        _clock.UtcNow = _clock.Now.ToUniversalTime();
    }

    [Fact]
    public void A_window_opening_while_a_game_runs_ends_it_in_the_main_screen_on_resume_wearing_the_seasonal_skin()
    {
        Local(2027, 3, 1, 9);
        using var session = GameSession.Create();
        var skins = GameServices.GetSkinManager();
        // The row is found by its start date instead of a fixed id, and Single fails if the
        // shipped table has no such row or several.
        var lucky = skins.GetSkinGenerator().skinData.Single(s => s.startDate.StartsWith("14 Mar", StringComparison.Ordinal));
        Assert.Equal(0, skins.GetSkinId());
        Assert.True(skins.GetSkinAtIndex(lucky.id).isFiller);
        var changes = 0;
        ThemeManager.OnThemeChanged += () => changes++;

        session.StartEndless(EndlessType.NORMAL);
        Assert.True(session.Main.HasGame);
        Local(2027, 3, 15, 10);
        // Moving the clock alone is not enough: the switch is expected on resume, and the frames
        // after it let the running game close and the main screen open.
        session.Host.Pause();
        session.Host.Step();
        session.Host.Resume();
        session.Host.StepFrames(3);

        Assert.False(session.Main.HasGame);
        Assert.Equal(MenuType.Main, session.Menus.ActiveMenu);
        // Exactly one theme change is expected, although the check also has to end a game.
        Assert.Equal((lucky.id, 1), (skins.GetSkinId(), changes));
        Assert.False(skins.GetSkinAtIndex(lucky.id).isFiller);
        Assert.Equal(lucky.themeId, GameServices.GetThemeManager().GetThemeId());

        // The next game's target wears it, with its decoration.
        session.StartEndless(EndlessType.NORMAL);
        var view = GameSession.Target!.view.sceneObject;
        Assert.Same(lucky.sprite, view.Children[0].GetBehaviour<Tumbra.Engine.SpriteRenderer>()!.Sprite);
        Assert.NotNull(view.FindChild("extras")!.GetBehaviour<StPatricksDaySkinController>());
    }
}
