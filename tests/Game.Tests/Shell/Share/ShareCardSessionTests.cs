/*
 * Plays whole games to a loss on a headless session and checks what follows: share cards are
 * built, delivered or released, and losses are counted for interstitial ads. Each test opens a
 * session through the base fixture, starts a mode, plays until lost and runs on until the end has
 * been handled. Card lifetimes are watched through the static Texture.Releasing event, and
 * deliveries through a SHARE_SCREEN listener on the event bridge. Neither subscription belongs to
 * the session, so both are undone in finally blocks.
 */
using MenuSystem;
using Tumbra.Engine;
using Tumbra.Game.Tests.Modes;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Velmora.Framework.Services.GameConfigService;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Share;

/// <summary>Share cards and ad pacing at the ends of whole headless games.</summary>
public sealed class ShareCardSessionTests : SessionFixture
{
    private readonly TempFolder _data = new("tumbra-share-session");

    public override void Dispose()
    {
        // The session closes first because it may run over the folder, which is disposed of only
        // afterwards.
        base.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Without_the_end_screen_three_endless_games_leave_no_card_texture_alive()
    {
        // "ModesEnabled" 0, as an A/B variant leaves it for the next start: the end of a game goes to the main screen.
        Open(dataFolder: _data.Path);
        // The first session is opened only so that this value can be written; the second one, over
        // the same folder, picks it up at its start, as the assertion below confirms.
        new DictionaryFile(GameConfigProvider.FileName, string.Empty, string.Empty).SetInt(GameConfigProvider.ModesEnabled, 0, true);
        CloseSession();
        Open(seed: 4, dataFolder: _data.Path);
        Assert.Equal(0, GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled));

        var released = new List<WeakReference<Texture>>();
        var renders = 0;
        void OnReleasing(Texture texture)
        {
            // The prefix matches the endless cards ShareCanvas1 to 3 but not a challenge card,
            // whose name goes on with ChallengeShareCanvas. Weak references are kept so that this
            // list does not itself hold a card alive.
            if (texture.Name.StartsWith("share card ShareCanvas", StringComparison.Ordinal))
            {
                released.Add(new WeakReference<Texture>(texture));
            }
            else if (texture is RenderTexture)
            {
                renders++;
            }
        }

        Texture.Releasing += OnReleasing;
        try
        {
            for (var game = 0; game < 3; game++)
            {
                Session.StartEndless();
                PlayUntilLost();
                Assert.True(Session.RunUntilEnd(10).Ended);
                Session.StepFixed(3);
                Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
            }
        }
        finally
        {
            Texture.Releasing -= OnReleasing;
        }

        // Three games with three cards each give 9 released cards, and one render target per card
        // gives 9 again.
        Assert.Equal(9, released.Count);
        Assert.Equal(9, renders);
        // The second collection takes what the finalizers let go of after the first, so a target
        // still found afterwards is held by a live reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(released, weak => Assert.False(weak.TryGetTarget(out _), "a card is still held"));
    }

    [Fact]
    public void Every_lost_game_counts_for_the_interstitial_pacing_and_the_first_stores_the_days_moment()
    {
        Open(seed: 2);
        var pacing = GameServices.GetInterstitialManager();
        Assert.False(Session.Db.HasKey(InterstitialManager.INTERSTITIAL_STATE_KEY));

        Session.StartEndless();
        PlayUntilLost();
        Session.RunUntilEnd(10);
        Assert.Equal(1, pacing.numberOfLoseWithoutInterstitial);
        // The key was absent before this loss; the leading quote shows that the state is now
        // stored as a quoted string.
        Assert.StartsWith("\"", Session.Db.GetString(InterstitialManager.INTERSTITIAL_STATE_KEY, string.Empty), StringComparison.Ordinal);

        // A restart is no loss: the pacing only hears its request.
        Session.StartEndless();
        Session.Main.RestartGame();
        Session.StepFixed(3);
        Assert.True(Session.Main.HasGame);
        Assert.Equal(1, pacing.numberOfLoseWithoutInterstitial);

        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        Session.StartChallenge(0);
        PlayUntilLost();
        // Challenge losses share the counter with endless ones: 1 after the first game, still 1
        // after the restart, 2 here.
        Assert.True(Session.RunUntilEnd(10).Ended);
        Assert.Equal(2, pacing.numberOfLoseWithoutInterstitial);
    }

    [Fact]
    public void An_endless_game_publishes_its_three_cards_for_a_listening_screen_which_keeps_them()
    {
        Open(seed: 3);
        var cards = new List<(int Index, Texture Card)>();
        var released = new List<Texture>();
        void OnReleasing(Texture texture) => released.Add(texture);
        Action<Dictionary<string, object>?> screen = p => cards.Add(((int)p!["shareIndex"], (Texture)p["texture"]));
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, screen);
        Texture.Releasing += OnReleasing;
        try
        {
            Pools.ui.ReplaceEndlessInfo(EndlessType.HARD);
            Session.StartEndless(EndlessType.HARD);
            PlayUntilLost();
            Session.RunUntilEnd(10);
            Session.StepFixed(3);
        }
        finally
        {
            Texture.Releasing -= OnReleasing;
            EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, screen);
        }

        Assert.Equal([0, 1, 2], cards.Select(c => c.Index));
        Assert.Equal(["share card ShareCanvas1", "share card ShareCanvas2", "share card ShareCanvas3"], cards.Select(c => c.Card.Name));
        Assert.All(cards, c => Assert.Equal((770, 510), (c.Card.Width, c.Card.Height)));
        // Compared by reference, because the list may also hold other textures released while the
        // game ended, such as render targets.
        Assert.DoesNotContain(released, t => cards.Any(c => ReferenceEquals(c.Card, t)));
    }
}
