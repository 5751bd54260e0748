using System.Numerics;
using EngineStandardAssets.ImageEffects;
using MenuSystem;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Bridge;
using Velmora.Framework.Logging;

/// <summary>The continue offer at the end of an endless game: a rewarded video plays the game on from its last-call snapshot, or the game ends as usual.</summary>
/// <remarks>
/// <para>The game stands still while it shows (time scale 0 from its did-appear to its did-disappear). "Yes" is
/// offered only when a video is ready; a tap that finds none ends the game like "no".</para>
/// <para>A continue ends the running game at once, then shows the video a frame later. With credit the game of the
/// same mode starts again from its snapshot; without (closed early, failed to display, none ready) nothing restarts
/// and the game ends as after "no", so the player is never left on a frozen screen without a game.</para>
/// <para>"No" and the close button end the game as the endless controllers do at their last call: the last-call
/// flag, the save dropped, the picture greyed over 0.4 s, the game-over fade at 3 s and the end at 3.5 s with the
/// three share cards. Ending a game that is already gone (after a continue without credit) skips what needs the
/// game-over entity and still ends it.</para>
/// </remarks>
public sealed class RVPopupMenu : Menu
{
    /// <summary>The engine-log line of a "yes" that found no video.</summary>
    public const string NoVideoLine = "No RV to show";

    /// <summary>Seconds of the grey-out, of the wait for the game-over fade and of the wait for the end.</summary>
    public const float GreyOutSeconds = 0.4f;
    public const float BlackSeconds = 3f;
    public const float EndSeconds = 3.5f;

    private static readonly Logger logger = Logger.Factory.Create(typeof(RVPopupMenu));

    public UiButton CloseButton = null!;
    public UiButton YesButton = null!;
    public UiButton NoButton = null!;

    /// <summary>The endless type of the game being continued, while a continue runs.</summary>
    private EndlessType _continueType = EndlessType.NONE;

    public RVPopupMenu()
    {
        _type = MenuType.RVPopup;
        _isOverlay = true;
    }

    protected override void OnCreate()
    {
        var root = SceneObject;
        var dim = new SceneObject(root.Runtime, "Dim");
        dim.SetParent(root, keepWorldPlacement: false);
        var dimImage = dim.AddBehaviour<UiImage>();
        dimImage.UiRect.Stretch();
        dimImage.Color = ScreenStyle.Dim;

        var frame = InGameHud.Frame(root);
        var cardSize = new Vector2(860f, 980f);
        var card = InGameHud.Pill(frame, "Card", cardSize, new Vector2(0f, 20f), ScreenStyle.Card, 64f).SceneObject;
        InGameHud.Icon(card, "VideoArt", ScreenIcons.Video, new Vector2(170f, 170f), new Vector2(0f, 300f), InGameHud.VideoButtonFill);
        InGameHud.Text(card, "Title", "<b>Continue?</b>", 96, ScreenStyle.Ink, new Vector2(700f, 130f), new Vector2(0f, 150f));
        var line = InGameHud.Text(card, "Line", "Watch a short video and play on from where the target fell.", 44, ScreenStyle.Muted, new Vector2(700f, 130f), new Vector2(0f, 20f));
        line.Wrap = true;

        YesButton = InGameHud.OfferButton(card, "YesButton", ScreenIcons.Video, Color.White, "Continue", "Watch a video", new Vector2(640f, 170f), new Vector2(0f, -150f), InGameHud.VideoButtonFill);
        NoButton = ScreenStyle.Button(card, "NoButton", "No, thanks", new Vector2(0.5f, 0.5f), new Vector2(640f, 140f), new Vector2(0f, -345f), PauseMenu.SecondaryFill, ScreenStyle.Ink);
        CloseButton = InGameHud.IconButton(card, "CloseButton", ScreenIcons.Close, 104f, new Vector2((cardSize.X / 2f) - 78f, (cardSize.Y / 2f) - 78f), PauseMenu.SecondaryFill, ScreenStyle.Muted);

        CloseButton.Clicked.AddListener(OnClose);
        NoButton.Clicked.AddListener(OnClose);
        YesButton.Clicked.AddListener(OnRewardedVideoClick);
    }

    protected override void OnDestroy()
    {
        CloseButton.Clicked.RemoveListener(OnClose);
        NoButton.Clicked.RemoveListener(OnClose);
        YesButton.Clicked.RemoveListener(OnRewardedVideoClick);
    }

    public override void OnMenuWillAppear() => base.OnMenuWillAppear();

    public override void OnMenuWillDisappear() => base.OnMenuWillDisappear();

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        YesButton.Interactable = InGameActions.Rewarded?.isVideoAvailable == true;
        Time.TimeScale = 0f;
    }

    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        YesButton.Interactable = true;
        Time.TimeScale = 1f;
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>"Yes": the running game ends, and a frame later the video; with credit the game plays on from its snapshot.</summary>
    public void OnRewardedVideoClick()
    {
        YesButton.Interactable = false;
        InGameActions.Play(Effect.REWARDED_BUTTON);
        var rewarded = InGameActions.Rewarded;
        if (rewarded == null || !rewarded.isVideoAvailable)
        {
            EngineLog.Log(NoVideoLine);
            OnClose();
            return;
        }

        var main = Main.GetInstance();
        if (main == null)
        {
            logger.Error("The continue offer has no game scene to continue in; the offer ends as declined");
            OnClose();
            return;
        }

        main.gameMode?.GetBehaviour<SaveGameController>()?.SetRewardUsedGameIndex(Pools.ui.endlessInfo?.type ?? EndlessType.NONE);
        _continueType = Pools.ui.endlessInfo?.type ?? EndlessType.NONE;
        main.DestroyEndlessGame(true);
        main.loadRewardedGame = true;
        Util.FrameDelayedCall(1, () => rewarded.ShowVideo(OnContinue, null, OnContinueWithoutCredit));
    }

    /// <summary>"No" and the close button (and a "yes" without a video): the game ends as at the controllers' last call.</summary>
    public void OnClose()
    {
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.Pop();

        var core = Pools.core;
        var gameOver = core.gameOverEntity;
        if (gameOver == null)
        {
            // The game was ended for a continue that brought no credit: it stays ended, so its save goes too.
            logger.Error("There is no game-over entity (the game is already gone); the game ends without its last call");
            GameServices.GetSaveGameManager().DeleteSavedGame(Pools.ui.endlessInfo?.type ?? EndlessType.NONE);
        }
        else
        {
            Pools.ui.CreateEntity().isTriggerLastCall = true;
            if (core.gameState?.data is { } state)
            {
                state.lastCallTriggered = true;
            }

            GameServices.GetSaveGameManager().DeleteSavedGame(Pools.ui.endlessInfo?.type ?? EndlessType.NONE);
            if (Camera.Main is { } camera)
            {
                camera.BackgroundColor = Color.White;
            }
        }

        var gameMode = Main.GetInstance()?.gameMode is { IsAlive: true } mode ? mode : null;
        Tweens.Value(0f, 1f, GreyOutSeconds, v =>
        {
            if (MainGrayscale() is { } effect)
            {
                effect.effectAmount = v;
            }
        }, gameMode);
        Util.DelayedCall(BlackSeconds, () => MainGrayscale()?.TriggerBlack());
        Util.DelayedCall(EndSeconds, EndGame);

        if (gameOver != null)
        {
            core.DestroyEntity(gameOver);
        }
    }

    private static Grayscale? MainGrayscale() => Camera.Main?.SceneObject.GetBehaviour<Grayscale>();

    private static void EndGame()
    {
        GameServices.GetEventManager().SendEndlessGameOver(false);
        Main.GetInstance()?.EndlessGameOver();
        var score = Pools.ui.score?.value ?? 0;
        for (var card = 1; card <= 3; card++)
        {
            var shareIndex = card - 1;
            ShareScreenManager.Init(score, card).RenderImageWrapper(texture =>
                EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = texture, ["shareIndex"] = shareIndex }));
        }
    }

    // The video gave credit: the game of the remembered mode starts again, from its snapshot.
    private void OnContinue()
    {
        Time.TimeScale = 1f;
        var main = Main.GetInstance();
        var type = _continueType;
        _continueType = EndlessType.NONE;
        if (main == null)
        {
            return;
        }

        if (type == EndlessType.SPEED)
        {
            // The speed screen comes over this one and takes its did-appear with the new game; this one then leaves the chain.
            var below = presentingMenu;
            var belowLink = below?.presentingMenu;
            main.StartEndlessGame(type);
            InGameActions.Play(Effect.PLAY);
            LeaveScreens(below, belowLink);
        }
        else
        {
            _menuManager?.Pop();
            main.StartEndlessGame(type);
            InGameActions.Play(Effect.PLAY);
        }
    }

    // The video ended without credit: nothing restarts, and the game that was ended for it ends as after "no".
    private void OnContinueWithoutCredit()
    {
        _continueType = EndlessType.NONE;
        if (Main.GetInstance() is { } main)
        {
            main.loadRewardedGame = false;
        }

        OnClose();
    }

    /// <summary>
    /// Takes the popup out of the screens after a new screen came over it: still on top, it is popped; under the
    /// new screen, that screen's way back goes where the popup's went, so going back never shows it again.
    /// </summary>
    private void LeaveScreens(Menu? below, Menu? belowLink)
    {
        var manager = _menuManager;
        if (manager == null)
        {
            return;
        }

        if (manager.activeMenu == this)
        {
            manager.Pop();
            return;
        }

        if (manager.activeMenu is { } shown && shown.presentingMenu == this)
        {
            if (shown.presentedMenu == this)
            {
                shown.presentedMenu = null;
            }

            shown.presentingMenu = shown == below ? belowLink : below;
            if (shown.presentingMenu != null)
            {
                shown.presentingMenu.presentedMenu = shown;
            }
        }

        presentingMenu = null;
        presentedMenu = null;
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }
}
