/*
 * Checks when the interstitial manager decides that the moment for an ad has come, using a clock
 * that moves only when a test sets it. A decision can come from three rules: more than a day since
 * the stored moment, the shared count of losses, or a long endless game. The helpers Endless and
 * Challenge end one game and tell whether the manager's count of moments rose. Most tests play one
 * short game first, because the first decision only stores the current time, and then vary a
 * single rule while the others stay quiet.
 */
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Game.Tumbra;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ads;

/// <summary>The interstitial pacing on a set clock; the banner's request.</summary>
public sealed class InterstitialManagerTests : IDisposable
{
    private static readonly DateTime Installed = new(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Installed };
    private readonly PersistencyService _db = new([new PlayerPrefsAdapter(false, string.Empty)]);
    private readonly InterstitialManager _pacing = new();

    public InterstitialManagerTests()
    {
        FreshState.All();
        // The manager's stored moment comes from this provider, so the clock has to be in place
        // before the first decision.
        DateTimeUtils.Provider = _clock;
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(InterstitialManager), _pacing),
            new KeyValuePair<Type, IService>(typeof(BannerManager), new BannerManager()),
        ]);
    }

    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    private string? Stored => _db.GetString(InterstitialManager.INTERSTITIAL_STATE_KEY, null);

    // An endless loss of <paramref name="seconds"/>; true when the moment for an interstitial came.
    private bool Endless(int seconds)
    {
        // The outcome is read as a rise in the manager's running count, so earlier moments in the
        // same test do not disturb it.
        var before = _pacing.InterstitialMoments;
        _pacing.IntersititialControlAfterEndlessGame(seconds);
        return _pacing.InterstitialMoments > before;
    }

    private bool Challenge(ChallengeType type = ChallengeType.NORMAL)
    {
        var before = _pacing.InterstitialMoments;
        _pacing.IntersititialControlAfterChallengeGame(type);
        return _pacing.InterstitialMoments > before;
    }

    /// <summary>
    /// Overrides both loss thresholds the way a configuration variant would; without this call the
    /// defaults are 5 for endless and 3 for challenge games.
    /// </summary>
    private static void Thresholds(int endless, int challenge) => Configuration.UpdateConfigurationWithVariant(new JsonObject
    {
        ["number_of_lose_threshold"] = endless,
        ["number_of_lose_threshold_for_challenge"] = challenge,
    });

    [Fact]
    public void The_first_decision_stores_now_as_a_json_string_literal_and_does_not_fire()
    {
        // 5,000,000 ticks are half a second, which shows that the fraction is kept, as ".5"
        // without trailing zeros. The quotation marks are part of the stored text.
        _clock.UtcNow = Installed.AddTicks(5_000_000);

        Assert.False(Endless(10));

        Assert.Equal("\"2026-05-01T08:00:00.5Z\"", Stored);
        Assert.Equal(1, _pacing.numberOfLoseWithoutInterstitial);
    }

    [Theory]
    [InlineData(86400, false)]
    [InlineData(86401, true)]
    public void A_day_after_the_stored_moment_fires_and_moves_it_but_exactly_a_day_does_not(int seconds, bool fires)
    {
        // This game only stores the starting moment. The next is the second loss and lasts 10 s,
        // so neither count nor duration can fire and the day rule decides alone: 86,400 s is not
        // enough, 86,401 s is.
        Endless(10);
        var first = Stored;
        _clock.UtcNow = Installed.AddSeconds(seconds);

        Assert.Equal(fires, Endless(10));

        Assert.Equal(fires ? "\"" + _clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) + "\"" : first, Stored);
    }

    [Fact]
    public void With_the_defaults_every_fifth_endless_loss_fires_and_every_third_challenge_loss_on_one_shared_counter()
    {
        // The clock stands still and 30 s is short, so only the count can fire. It is not reset by
        // firing, which is why the tenth loss fires as well as the fifth.
        var endless = Enumerable.Range(1, 10).Select(_ => Endless(30)).ToArray();
        Assert.Equal([false, false, false, false, true, false, false, false, false, true], endless);

        // The counter is 10: challenges fire at 12 and 15.
        var challenges = Enumerable.Range(11, 5).Select(_ => Challenge()).ToArray();
        Assert.Equal([false, true, false, false, true], challenges);
        Assert.Equal(15, _pacing.numberOfLoseWithoutInterstitial);
    }

    [Theory]
    [InlineData(0, new[] { false, false, false, false, false, false, false })]
    [InlineData(-1, new[] { true, true, true, true, true, true, true })]
    public void A_threshold_of_0_never_fires_by_count_and_minus_1_fires_on_every_loss(int threshold, bool[] expected)
    {
        Thresholds(threshold, threshold);

        // The first loss of an installation never fires by the day, but the count rule still applies to it.
        var fired = new[] { Endless(10), Endless(10), Endless(10), Endless(10), Endless(10), Challenge(), Challenge() };

        Assert.Equal(expected, fired);
    }

    [Theory]
    [InlineData(120, false)]
    [InlineData(121, true)]
    public void An_endless_game_longer_than_120_s_fires(int seconds, bool fires)
    {
        Endless(10);

        // This is the second loss, below the default count of 5, and no time has passed on the
        // clock, so only the duration can make it fire.
        Assert.Equal(fires, Endless(seconds));
    }

    [Fact]
    public void A_challenge_never_looks_at_the_duration_and_its_type_plays_no_part()
    {
        Thresholds(0, 0);
        Endless(10);

        Assert.False(Challenge(ChallengeType.HARD));
        Assert.False(Challenge(ChallengeType.DAILY));
        // The long endless game fires under the same settings, so the duration rule is active and
        // the two challenges above really did ignore it.
        Assert.True(Endless(500));
    }

    [Fact]
    public void The_direct_request_and_the_banner_change_nothing()
    {
        Endless(10);
        var stored = Stored;

        _pacing.ShowIntersititial();
        GameServices.GetBannerManager().ShowBanner();
        GameServices.GetBannerManager().HideBanner();

        Assert.Equal((1, 0, stored), (_pacing.numberOfLoseWithoutInterstitial, _pacing.InterstitialMoments, Stored));
    }

    /// <summary>
    /// Three ways to be unreadable: a date without the JSON quotation marks, a JSON string that is
    /// no date, and JSON that is not a string.
    /// </summary>
    [Theory]
    [InlineData("2026-05-01T08:00:00Z")]
    [InlineData("\"not a date\"")]
    [InlineData("{}")]
    public void An_unreadable_stored_moment_is_logged_by_key_kept_aside_and_counts_as_a_first_decision(string text)
    {
        _db.SetString(InterstitialManager.INTERSTITIAL_STATE_KEY, text, true);
        // Had the stored date been accepted, three days would fire the day rule. Not firing shows
        // that the text was treated as if nothing were stored.
        _clock.UtcNow = Installed.AddDays(3);

        Assert.False(Endless(10));

        Assert.Equal("\"2026-05-04T08:00:00Z\"", Stored);
        Assert.Equal(text, _db.GetString(InterstitialManager.INTERSTITIAL_STATE_KEY + StoredRecordReader.UnreadableSuffix, null));
        Assert.Single(_log.Messages(LogChannel.Error), m => m.Contains("\"interstitialstate\"", StringComparison.Ordinal));

        // Every later game ends normally.
        for (var i = 0; i < 4; i++)
        {
            Endless(10);
        }

        Assert.Equal(5, _pacing.numberOfLoseWithoutInterstitial);
    }
}
