using System.Collections;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Persistence;
using Velmora.Game.Tumbra;
using Velmora.Tumbra.Util;

/// <summary>The game's one door to rewarded ads, and the timed reward every dismissed rewarded ad starts.</summary>
/// <remarks>
/// <para>Screens ask <see cref="isVideoAvailable"/> before they offer a video, report the offer and its acceptance
/// with <see cref="NotifyRewardedAd"/>, and show it with <see cref="ShowVideo"/>, whose callback grants their reward
/// only when the video gave credit. After every show the manager starts loading the next video when none is ready.</para>
/// <para>Every dismissal of a rewarded ad, with or without credit and whoever showed it, starts a timed reward of
/// <see cref="Configuration.rewarded_duration"/> seconds from the latest dismissal. It is stored under
/// <see cref="REWARD_KEY"/>, read back at the next start (expired then, or ticked on), and ticked once a minute of
/// unscaled time by a routine of the scene attachment, so it counts on while a screen holds the time scale at 0.
/// Nothing in this game grants anything for it; <see cref="OnRewardActive"/>, <see cref="OnRewardUpdate"/> and
/// <see cref="OnRewardExpire"/> are its interface for listeners.</para>
/// <para>A stored reward that cannot be read is set aside by the guarded read and counts as none. Without an
/// advertising service there is no video: nothing is offered, shown or loaded. Main thread only.</para>
/// </remarks>
public sealed class RewardedVideoManager : AbstractService, IService
{
    /// <summary>Where the active timed reward is kept.</summary>
    public const string REWARD_KEY = "reward_key";

    /// <summary>Seconds of unscaled time between two ticks of the timed reward.</summary>
    public const int TickSeconds = 60;

    private Routine? _ticker;
    private IAdTypeApiRewardedAd? _subscribed;

    public RewardedVideoManager(int multiplier)
    {
        Multiplier = multiplier;
    }

    /// <summary>Called with the manager.</summary>
    public delegate void RewardedVideoHandler(RewardedVideoManager manager);

    /// <summary>A timed reward became active (a dismissal started one).</summary>
    public event RewardedVideoHandler? OnRewardActive;

    /// <summary>The active timed reward ended (at start or on a tick).</summary>
    public event RewardedVideoHandler? OnRewardExpire;

    /// <summary>A tick found the active timed reward still running.</summary>
    public event RewardedVideoHandler? OnRewardUpdate;

    /// <summary>The strength given to every timed reward.</summary>
    public int Multiplier { get; }

    /// <summary>The active timed reward, or none.</summary>
    public RewardedVideoState? activeReward { get; set; }

    /// <summary>Whether a timed reward is active.</summary>
    public bool hasActiveRerward => activeReward.HasValue;

    /// <summary>Whether the ad engine has started and a rewarded video is ready to show.</summary>
    public bool isVideoAvailable => Advertising is { IsInitialized: true } advertising && advertising.RewardedAd?.IsAvailable() == true;

    /// <summary>Whether a show was asked for and its outcome has not come yet.</summary>
    public bool IsShowingVideo { get; private set; }

    /// <summary>Whether the ticker routine runs.</summary>
    public bool IsTicking => _ticker is { IsRunning: true };

    private static IAdvertisingService? Advertising =>
        ServiceLocator.Instance.HasService<IAdvertisingService>() ? GameServices.GetAdvertising() : null;

    public void Awake()
    {
    }

    /// <summary>Reads the stored reward, listens to rewarded dismissals, and expires or ticks the stored reward.</summary>
    public void Start()
    {
        activeReward = ReadStoredReward();
        _subscribed = Advertising?.RewardedAd;
        if (_subscribed != null)
        {
            _subscribed.OnDismissed += OnRewardedDismissed;
        }

        if (activeReward is not { } stored)
        {
            return;
        }

        if (stored.remainingTime.TotalSeconds <= 0)
        {
            ExpireStoredReward();
        }
        else
        {
            StartTimeTracking();
        }
    }

    /// <summary>Stops listening to dismissals; the ticker is left to the routine host.</summary>
    public void Destroy()
    {
        if (_subscribed != null)
        {
            _subscribed.OnDismissed -= OnRewardedDismissed;
            _subscribed = null;
        }
    }

    /// <summary>
    /// Shows a rewarded video on <paramref name="rewardedSurfaces"/> (none: no surface name); <paramref name="callback"/>
    /// runs once if, and only if, the video is dismissed with credit. With no video ready, one starts loading and the
    /// callback never runs. <paramref name="noCredit"/>, when given, runs once instead whenever the show ends without
    /// credit (closed early, failed to display, none ready, no advertising service).
    /// </summary>
    public void ShowVideo(Action callback, RewardedSurfaces? rewardedSurfaces = null, Action? noCredit = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Advertising?.RewardedAd is not { } rewarded)
        {
            EngineLog.Log("[Rewarded] no credit (there is no advertising service)");
            noCredit?.Invoke();
            return;
        }

        IsShowingVideo = true;
        rewarded.CreateGuardFailedToDisplayZone((_, dismissal, failure) =>
        {
            IsShowingVideo = false;
            if (dismissal is { DidReceiveCredit: true })
            {
                callback();
            }
            else
            {
                EngineLog.Log("[Rewarded] no credit (" + (dismissal != null ? "closed before its end" : failure != null ? "it failed to display" : "none was ready") + ")");
            }

            if (!rewarded.IsAvailable())
            {
                rewarded.Precache();
            }

            if (dismissal is not { DidReceiveCredit: true })
            {
                noCredit?.Invoke();
            }
        }).ShowIfAvailableOrPrecache(SurfaceName(rewardedSurfaces));
    }

    /// <summary>Makes sure a rewarded video is being loaded, once the ad engine has started; a failed start does nothing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void PrepareRewardedVideo()
    {
        CustomLog.C_Debug_.Log("PrepareRewardedVideo");
        if (Advertising is not { } advertising)
        {
            return;
        }

        advertising.CreateGuardInitializationZone(initialized =>
        {
            if (initialized && advertising.RewardedAd is { } rewarded && !rewarded.IsAvailable())
            {
                rewarded.Precache();
            }
        });
    }

    /// <summary>Reports what a screen did with an offer on <paramref name="rewardedSurfaces"/> (none: no surface name), once the ad engine has started.</summary>
    public void NotifyRewardedAd(RewardedAdNotificationType flags, RewardedSurfaces? rewardedSurfaces = null)
    {
        if (Advertising is not { } advertising)
        {
            return;
        }

        var surface = SurfaceName(rewardedSurfaces);
        advertising.CreateGuardInitializationZone(initialized =>
        {
            if (initialized)
            {
                advertising.RewardedAd?.Notify(flags, surface);
            }
        });
    }

    /// <summary>Makes <paramref name="state"/> the active reward (in place of a running one), stores it, announces it and makes sure it is ticked.</summary>
    public void ActivateReward(RewardedVideoState state)
    {
        activeReward = state;
        GameServices.GetDB().SetString(REWARD_KEY, Json.Serialize(state), true);
        OnRewardActive?.Invoke(this);
        if (!IsTicking)
        {
            StartTimeTracking();
        }
    }

    /// <summary>Clears the active reward and announces its end, leaving the store alone.</summary>
    public void ExpireActiveReward()
    {
        activeReward = null;
        OnRewardExpire?.Invoke(this);
    }

    /// <summary>Starts the ticker: once per <see cref="TickSeconds"/> of unscaled time.</summary>
    public void StartTimeTracking() => _ticker = SceneAttachment.AttachRoutine(UnscaledUpdateLoop(UpdateReward, TickSeconds));

    /// <summary>
    /// A routine that runs <paramref name="update"/> in the first frame after more than <paramref name="everySecond"/>
    /// seconds of unscaled time have gathered (at most once a frame), and never ends on its own.
    /// </summary>
    public static IEnumerator UnscaledUpdateLoop(Action update, float everySecond)
    {
        ArgumentNullException.ThrowIfNull(update);
        var gathered = 0f;
        while (true)
        {
            if (gathered > everySecond)
            {
                update();
                gathered -= everySecond;
            }

            gathered += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private static string? SurfaceName(RewardedSurfaces? surface) => surface?.ToString();

    private static RewardedVideoState? ReadStoredReward() =>
        StoredRecordReader.Read<object>(GameServices.GetDB(), REWARD_KEY, static text => Json.Deserialize<RewardedVideoState>(text)) as RewardedVideoState?;

    private void OnRewardedDismissed(object? sender, RewardedAdEventArgs args) =>
        ActivateReward(new RewardedVideoState(DateTimeUtils.UtcNow, TimeSpan.FromSeconds(Configuration.DefaultConfiguration.rewarded_duration), Multiplier));

    private void UpdateReward()
    {
        if (activeReward is { } reward)
        {
            if (reward.remainingTime.TotalSeconds <= 0)
            {
                ExpireStoredReward();
            }
            else
            {
                OnRewardUpdate?.Invoke(this);
            }

            return;
        }

        SceneAttachment.KillRoutine(_ticker);
        _ticker = null;
    }

    private void ExpireStoredReward()
    {
        activeReward = null;
        OnRewardExpire?.Invoke(this);
        GameServices.GetDB().Remove(REWARD_KEY);
    }
}
