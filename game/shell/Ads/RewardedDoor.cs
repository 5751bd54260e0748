using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>
/// The developer's door to a rewarded video: keeps one cached, offers it on screen while one is ready, and shows
/// it on a key press, logging whether the video gave credit.
/// </summary>
/// <remarks>
/// <para>Goes the rewarded road the game's screens will go: a precache through an initialisation zone, the offer
/// reported (prompt and surface) once per ready video, the acceptance reported just before the show, the show
/// through a failed-to-display zone whose one outcome ends it, and a new precache whenever none is ready after it.
/// Nothing here waits on its own: every wait is a zone that the ad stack ends.</para>
/// <para>One show at a time; a press while a show runs is ignored. Main thread only.</para>
/// </remarks>
// Stands in for the shell's rewarded door until "Shell: rewarded video, skins and themes, share cards and ad pacing" lands.
public sealed class RewardedDoor : Behaviour
{
    /// <summary>The key that shows the video (B and Escape belong to the game).</summary>
    public const Key ShowKey = Key.R;

    /// <summary>The place the video is offered at, as the ad stack hears it.</summary>
    public const string SurfaceName = "MainMenuEarnStar";

    public const string HintText = "Rewarded video ready: press R";

    public const string ObjectName = "RewardedDoor";

    private const RewardedAdNotificationType Offered = RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface;
    private const RewardedAdNotificationType Accepted = RewardedAdNotificationType.DidPromptAccept | RewardedAdNotificationType.DidSurfaceClick;

    private IAdvertisingService? _advertising;
    private SceneObject? _hint;
    private bool _offerReported;
    private bool _showing;

    /// <summary>The door of this run, or none when the switch is off or the ad service is missing.</summary>
    public static RewardedDoor? Current { get; private set; }

    /// <summary>Credited videos so far.</summary>
    public int Credits { get; private set; }

    /// <summary>Whether a show has been asked for and its outcome has not arrived.</summary>
    public bool IsShowing => _showing;

    /// <summary>Whether the hint is on screen.</summary>
    public bool HintShown => _hint is { ActiveSelf: true };

    /// <summary>Opens the door when the developer switch asks for it; called once the game's services are loaded.</summary>
    public static void AfterGameBatch()
    {
        if (!DeveloperSwitches.RewardedDoor)
        {
            return;
        }

        if (!ServiceLocator.Instance.HasService<IAdvertisingService>())
        {
            EngineLog.Warning("[Rewarded] the advertising service did not start: no rewarded door.");
            return;
        }

        var door = new SceneObject(ObjectName);
        door.KeepAcrossSceneLoads();
        Current = door.AddBehaviour(new RewardedDoor { _advertising = ServiceLocator.Instance.GetService<IAdvertisingService>() });
        if (Current.Rewarded is { } rewarded)
        {
            rewarded.OnLoaded += Current.OnVideoLoaded;
        }

        Current.PrepareRewardedVideo();
    }

    /// <summary>Forgets the door of the last run (a new engine runtime brings its own scene).</summary>
    internal static void ResetForTests() => Current = null;

    /// <summary>Makes sure a video is being cached, once the ad stack has started; a failed start does nothing.</summary>
    public void PrepareRewardedVideo()
    {
        _advertising?.CreateGuardInitializationZone(initialized =>
        {
            if (initialized && Rewarded is { } rewarded && !rewarded.IsAvailable())
            {
                EngineLog.Log("[Rewarded] precaching a video");
                rewarded.Precache();
            }
        });
    }

    /// <summary>What the key does: the acceptance of a shown offer, then the show, whose outcome is logged once.</summary>
    public void ShowVideo()
    {
        if (_showing || Rewarded is not { } rewarded)
        {
            return;
        }

        // Acceptance is reported only for an offer the player saw; with none ready the show below precaches.
        if (_offerReported)
        {
            NotifyRewardedAd(Accepted);
        }

        _showing = true;
        _offerReported = false;
        SetHint(false);
        rewarded.CreateGuardFailedToDisplayZone(OnShowFinished).ShowIfAvailableOrPrecache(SurfaceName);
    }

    protected override void OnUpdate()
    {
        if (_advertising != null && Runtime.Input.IsKeyPressed(ShowKey))
        {
            ShowVideo();
        }
    }

    protected override void OnDestroy()
    {
        if (Rewarded is { } rewarded)
        {
            rewarded.OnLoaded -= OnVideoLoaded;
        }

        if (Current == this)
        {
            Current = null;
        }
    }

    private IAdTypeApiRewardedAd? Rewarded => _advertising?.RewardedAd;

    // The ready test is asked when the SDK reports a load, not every frame: each ask is a call into the native SDK.
    private void OnVideoLoaded(object? sender, RewardedAdEventArgs args) => OfferIfReady();

    private void OfferIfReady()
    {
        if (_showing || _offerReported || _advertising is not { IsInitialized: true } || Rewarded?.IsAvailable() != true)
        {
            return;
        }

        SetHint(true);
        _offerReported = true;
        NotifyRewardedAd(Offered);
    }

    private void NotifyRewardedAd(RewardedAdNotificationType flags)
    {
        _advertising?.CreateGuardInitializationZone(initialized =>
        {
            if (initialized)
            {
                Rewarded?.Notify(flags, SurfaceName);
            }
        });
    }

    private void OnShowFinished(bool dismissed, RewardedAdEventArgs? dismissal, RewardedAdFailedToDisplayEventArgs? failure)
    {
        _showing = false;
        if (dismissal is { DidReceiveCredit: true })
        {
            Credits++;
            EngineLog.Log("[Rewarded] the video gave credit: the reward is granted");
        }
        else
        {
            var why = dismissal != null ? "closed before its end" : failure != null ? "it failed to display" : "none was ready";
            EngineLog.Log("[Rewarded] no credit (" + why + ")");
        }

        if (Rewarded is { } rewarded && !rewarded.IsAvailable())
        {
            EngineLog.Log("[Rewarded] precaching a video");
            rewarded.Precache();
        }
        else
        {
            OfferIfReady();
        }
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
