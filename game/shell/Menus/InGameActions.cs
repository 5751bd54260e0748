using System.Globalization;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.AudioService;

/// <summary>What the endless in-game screens do alike: sounds, "ui" events, the head-start offer and its two ways of paying.</summary>
/// <remarks>They read and change the game only through the entity pools; they keep no game state of their own.</remarks>
public static class InGameActions
{
    /// <summary>A ready rewarded button shown to the player.</summary>
    public const RewardedAdNotificationType Offered = RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface;

    /// <summary>The player took the offer, just before the video.</summary>
    public const RewardedAdNotificationType Accepted = RewardedAdNotificationType.DidPromptAccept | RewardedAdNotificationType.DidSurfaceClick;

    /// <summary>The head start offered before the first tap.</summary>
    public enum HeadStartOffer
    {
        None,
        Stars,
        Video,
    }

    /// <summary>The running game's record, or none between games.</summary>
    public static GameStateData? State => Pools.core.gameState?.data;

    /// <summary>Whether a game runs that is not on its way out (its mode object is alive).</summary>
    public static bool HasLiveGame => Main.GetInstance()?.gameMode is { IsAlive: true };

    /// <summary>The rewarded-video manager, or none when it did not start.</summary>
    public static RewardedVideoManager? Rewarded =>
        ServiceLocator.Instance.HasService<RewardedVideoManager>() ? GameServices.GetRewardedVideoManager() : null;

    /// <summary>Whether the player has finished the tutorial (the stored "tutorial").</summary>
    public static bool TutorialDone => GameServices.GetDB().GetBool(GameConfig.TUTORIAL_KEY, false);

    /// <summary>Plays a sound effect (nothing while effects are off or without the audio service).</summary>
    public static void Play(string effect)
    {
        if (ServiceLocator.Instance.HasService<IAudio>())
        {
            GameServices.GetAudio()?.PlayEffect(effect);
        }
    }

    /// <summary>Sends the "ui" analytics event of a button.</summary>
    public static void SendUI(string type) => GameServices.GetEventManager().SendUI(type);

    /// <summary>The number a text shows, or 0.</summary>
    public static int ShownNumber(Tumbra.Engine.UiText? text) =>
        text != null && int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Plain decimal text of a number.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Which head start to offer now: none once the game has begun (a score), for stars with more than 30 in the wallet,
    /// for a video when one is ready, and never before the tutorial is done. A game on its way out offers nothing.
    /// </summary>
    public static HeadStartOffer ChooseOffer()
    {
        var ui = Pools.ui;
        if ((ui.score?.value ?? 0) != 0 || !HasLiveGame || !TutorialDone)
        {
            return HeadStartOffer.None;
        }

        if ((ui.star?.value ?? 0) > GameConfig.HEAD_START_COST)
        {
            return HeadStartOffer.Stars;
        }

        return Rewarded?.isVideoAvailable == true ? HeadStartOffer.Video : HeadStartOffer.None;
    }

    /// <summary>The head start for stars: 30 out of the wallet, recorded in the game, and the booster started.</summary>
    /// <returns>False, with nothing changed, when there is no game, a head start already runs or the wallet is short.</returns>
    public static bool BuyHeadStart()
    {
        var state = State;
        var ui = Pools.ui;
        var stars = ui.star?.value ?? 0;
        if (state == null || HeadStartRuns || stars < GameConfig.HEAD_START_COST)
        {
            return false;
        }

        SendUI("currency_booster");
        ui.ReplaceStar(stars - GameConfig.HEAD_START_COST);
        state.starSpent = GameConfig.HEAD_START_COST;
        state.headStart = "currency";
        GameServices.GetEventManager().SendEconomy("spend", GameConfig.HEAD_START_COST, "booster");
        Play(Effect.UI_TAP);
        return true;
    }

    /// <summary>Starts the booster of a bought head start.</summary>
    public static void StartBooster()
    {
        if (!HeadStartRuns)
        {
            Pools.core.CreateEntity().AddStartBooster(GameConfig.ITERATION_COUNT);
        }
    }

    /// <summary>The reward of a video head start: "rewarded_booster", the game's head start "rewarded", the booster; no stars.</summary>
    public static void GrantVideoHeadStart()
    {
        if (State is not { } state || !HasLiveGame)
        {
            // The game ended while the video ran: there is nothing to give the head start to.
            return;
        }

        SendUI("rewarded_booster");
        state.headStart = "rewarded";
        StartBooster();
    }

    private static bool HeadStartRuns => Pools.core.GetGroup(CoreMatcher.StartBooster).Count > 0;
}
