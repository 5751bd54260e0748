using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>
/// The developer's door to a rewarded video: offers one on screen while the rewarded-video manager has one ready, and
/// shows it on a key press through the manager, logging the credit.
/// </summary>
/// <remarks>
/// <para>Everything that reaches the ad stack goes through <see cref="RewardedVideoManager"/> on the main menu's
/// surface: the offer reported once per ready video, the acceptance reported just before the show, the show itself
/// (whose dismissal also starts the manager's timed reward). The manager keeps a video cached; the door only watches
/// for one to be loaded.</para>
/// <para>One show at a time; a press while a show runs is ignored. Main thread only.</para>
/// </remarks>
public sealed class RewardedDoor : Behaviour
{
    /// <summary>The key that shows the video (B and Escape belong to the game).</summary>
    public const Key ShowKey = Key.R;

    /// <summary>The place the video is offered at.</summary>
    public const RewardedSurfaces Surface = RewardedSurfaces.MainMenuEarnStar;

    /// <summary>The place the video is offered at, as the ad stack hears it.</summary>
    public const string SurfaceName = nameof(RewardedSurfaces.MainMenuEarnStar);

    public const string HintText = "Rewarded video ready: press R";

    public const string ObjectName = "RewardedDoor";

    private const RewardedAdNotificationType Offered = RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface;
    private const RewardedAdNotificationType Accepted = RewardedAdNotificationType.DidPromptAccept | RewardedAdNotificationType.DidSurfaceClick;

    private RewardedVideoManager? _manager;
    private IAdTypeApiRewardedAd? _watched;
    private SceneObject? _hint;
    private bool _offerReported;
    private bool _wasShowing;

    /// <summary>The door of this run, or none when the switch is off or the rewarded-video manager is missing.</summary>
    public static RewardedDoor? Current { get; private set; }

    /// <summary>Credited videos so far.</summary>
    public int Credits { get; private set; }

    /// <summary>Whether a show has been asked for and its outcome has not arrived.</summary>
    public bool IsShowing => _manager?.IsShowingVideo == true;

    /// <summary>Whether the hint is on screen.</summary>
    public bool HintShown => _hint is { ActiveSelf: true };

    /// <summary>Opens the door when the developer switch asks for it; called once the game's services are loaded.</summary>
    public static void AfterGameBatch()
    {
        if (!DeveloperSwitches.RewardedDoor)
        {
            return;
        }

        if (!ServiceLocator.Instance.HasService<RewardedVideoManager>() || !ServiceLocator.Instance.HasService<IAdvertisingService>())
        {
            EngineLog.Warning("[Rewarded] the advertising service or the rewarded-video manager did not start: no rewarded door.");
            return;
        }

        var door = new SceneObject(ObjectName);
        door.KeepAcrossSceneLoads();
        Current = door.AddBehaviour(new RewardedDoor
        {
            _manager = GameServices.GetRewardedVideoManager(),
            _watched = GameServices.GetAdvertising().RewardedAd,
        });
        if (Current._watched is { } rewarded)
        {
            rewarded.OnLoaded += Current.OnVideoLoaded;
        }
    }

    /// <summary>Forgets the door of the last run (a new engine runtime brings its own scene).</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => Current = null;

    /// <summary>What the key does: the acceptance of a shown offer, then the show through the manager.</summary>
    public void ShowVideo()
    {
        if (_manager == null || IsShowing)
        {
            return;
        }

        // Acceptance is reported only for an offer the player saw; with none ready the manager's show loads one.
        if (_offerReported)
        {
            _manager.NotifyRewardedAd(Accepted, Surface);
        }

        _offerReported = false;
        SetHint(false);
        _manager.ShowVideo(OnCredit, Surface);
        _wasShowing = IsShowing;
    }

    protected override void OnUpdate()
    {
        if (_manager == null)
        {
            return;
        }

        if (Runtime.Input.IsKeyPressed(ShowKey))
        {
            ShowVideo();
        }

        // After a show the next video may already be there: it is offered without waiting for a load.
        if (_wasShowing && !IsShowing)
        {
            _wasShowing = false;
            OfferIfReady();
        }
    }

    protected override void OnDestroy()
    {
        if (_watched is { } rewarded)
        {
            rewarded.OnLoaded -= OnVideoLoaded;
        }

        if (Current == this)
        {
            Current = null;
        }
    }

    private void OnCredit()
    {
        Credits++;
        EngineLog.Log("[Rewarded] the video gave credit: the reward is granted");
    }

    // The ready test is asked when the SDK reports a load, not every frame: each ask is a call into the native SDK.
    private void OnVideoLoaded(object? sender, RewardedAdEventArgs args) => OfferIfReady();

    private void OfferIfReady()
    {
        if (_manager == null || IsShowing || _offerReported || !_manager.isVideoAvailable)
        {
            return;
        }

        SetHint(true);
        _offerReported = true;
        _manager.NotifyRewardedAd(Offered, Surface);
    }

    private void SetHint(bool shown)
    {
        if (shown && _hint == null)
        {
            _hint = MakeHint();
        }

        if (_hint != null && _hint.ActiveSelf != shown)
        {
            _hint.SetActive(shown);
        }
    }

    private SceneObject MakeHint()
    {
        var root = new SceneObject("RewardedDoor hint");
        root.SetParent(SceneObject, keepWorldPlacement: false);
        var canvas = root.AddBehaviour<Canvas>();
        canvas.SortingOrder = 20000;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);

        var strip = new SceneObject("strip");
        strip.SetParent(root, keepWorldPlacement: false);
        // Under the score, in the sky above the tower, where it hides nothing the player plays with.
        strip.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -330f), new Vector2(0.5f, 1f));
        var backing = strip.AddBehaviour<UiImage>();
        backing.Color = Color.FromBytes(30, 110, 60, 230);

        // Only a hint: taps go on to the pieces beneath.
        backing.RaycastTarget = false;

        var label = new SceneObject("label");
        label.SetParent(strip, keepWorldPlacement: false);
        label.AddBehaviour<UiRect>().Stretch();
        var text = label.AddBehaviour<UiText>();
        text.Text = HintText;
        text.FontSize = 52;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return root;
    }
}
