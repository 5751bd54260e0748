using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

// Stands in for the parent company's native ad SDK until an Android build lands: test ads, no network.

/// <summary>
/// A desktop simulation of the parent company's native ad SDK. It accepts the calls the ad engine makes through the
/// Android bridge and answers only on a later frame, through the engine's by-name message delivery, in the forms
/// the ad engine reads. Full-screen test ads and banner strips are drawn on canvases above the game.
/// </summary>
/// <remarks>
/// Every call is kept in memory (<see cref="Calls"/>) and logged; tokens, authorisation texts and the app id are
/// kept out of the log and of what is shown. Nothing reaches a network.
/// </remarks>
public sealed partial class AdSdk
{
    public const string HelperClass = "com.kelvane.sdk.mobileads.engine.EngineHelper";
    public const string UserContextClass = "com.kelvane.sdk.mobileads.config.UserContext";
    public const string OrvilContextClass = "com.kelvane.sdk.mobileads.config.OrvilContext";
    public const string TessarContextClass = "com.kelvane.sdk.mobileads.config.TessarContext";
    public const string ClientConfigOptionsClass = "com.kelvane.sdk.mobileads.config.ClientConfigOptions";
    public const string AuthorizationClass = "com.kelvane.sdk.mobileads.auth.KxapAnonymousAuthorization";

    /// <summary>The scene object the SDK sends its messages to.</summary>
    public const string ReceiverObject = "KelvaneMobileAdsObject";

    public const string VersionText = "4.2.0-desktop";

    [ProcessWide("a fixed table of the calls whose arguments are never shown")]
    private static readonly HashSet<string> Redacted = new(StringComparer.Ordinal)
    {
        "setKxLiveToken", "setFacebookToken", "setQrbToken", "setUserAuthInfo", "getSharedInstance",
    };

    private static AdSdk? current;

    // Kept for the process: ad objects of an SDK registered before (an earlier headless session) may still be
    // alive in the ad engine's registries, and a repeated hash would route this SDK's answers to them.
    [ProcessWide("hashes given out in this process, never given again")]
    private static readonly HashSet<int> usedHashes = new();

    [ProcessWide("hashes given out in this process, never given again")]
    private static uint hashState = 0x2545F491u;

    private readonly List<(int Frames, Action Action)> scheduled = new();
    private readonly Dictionary<string, SlotScript> slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> creditSlots = new(StringComparer.Ordinal);
    private int impressions;
    private string mediator = "gam";
    private string? lastBannerImpression;
    private string? lastFullScreenImpression;
    private AdSdkDriver? driver;

    private AdSdk()
    {
    }

    /// <summary>The simulated SDK of this process, once registered.</summary>
    public static AdSdk? Current => current;

    /// <summary>Every call the SDK was told, with its full arguments.</summary>
    public List<NativeCallRecord> Calls { get; } = new();

    /// <summary>Outcomes for slots no script names.</summary>
    public SlotScript DefaultScript { get; } = new();

    /// <summary>Unscaled seconds a rewarded test ad must run to grant its credit.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    public bool Started { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>The full-screen test ad on screen, or none.</summary>
    internal StandInNativeObject? Showing { get; private set; }

    internal string? ShowingSurface { get; private set; }

    internal float ShowingElapsed { get; private set; }

    /// <summary>Makes the process's simulated SDK and registers its classes with the bridge.</summary>
    public static AdSdk Register(DesktopNativeInterop interop)
    {
        ArgumentNullException.ThrowIfNull(interop);
        current?.CloseViews();
        var sdk = new AdSdk();
        interop.Register(new StandInClass(HelperClass, sdk.CallHelper, null));
        interop.Register(new StandInClass(AuthorizationClass, sdk.CallAuthorization, null));
        foreach (var (name, kind) in new[] { (UserContextClass, "userContext"), (OrvilContextClass, "orvilContext"), (TessarContextClass, "tessarContext"), (ClientConfigOptionsClass, "clientConfigOptions") })
        {
            interop.Register(new StandInClass(name, (method, _) => throw new NativeInteropException("Method not found: " + name + "." + method), args => sdk.Construct(name, kind, args)));
        }

        current = sdk;
        EngineLog.Log("[AdSdk] the desktop ad SDK stands in for the native one: its ads are simulated.");
        return sdk;
    }

    /// <summary>Forgets the process's simulated SDK (tests).</summary>
    public static void Reset()
    {
        current?.CloseViews();
        current = null;
    }

    /// <summary>The script of one slot, made on first use.</summary>
    public SlotScript Script(string slotName)
    {
        if (!slots.TryGetValue(slotName, out var script))
        {
            script = new SlotScript();
            slots[slotName] = script;
        }

        return script;
    }

    /// <summary>Sends a raw message to the ad engine after some frames, well formed or not.</summary>
    public void Inject(string entryPoint, string message, int afterFrames = 1) => Schedule(afterFrames, () => Post(entryPoint, message));

    /// <summary>Closes the full-screen test ad on screen, as its close button does.</summary>
    public void CloseShowingAd()
    {
        var ad = Showing;
        if (ad == null)
        {
            return;
        }

        var surface = ShowingSurface;
        var ranToEnd = ShowingElapsed >= RewardedSeconds;
        Showing = null;
        ShowingSurface = null;
        HideOverlay();
        Dismissed(ad, surface, ranToEnd);
    }

    internal void Record(string className, string method, IReadOnlyList<NativeArg> args)
    {
        var values = args.Select(a => a.Value is NativeRef r ? (object?)r.Target : a.Value).ToArray();
        var shown = method + "(" + (Redacted.Contains(method) ? "…" : string.Join(", ", values.Select(Show))) + ")";
        if (method == "start")
        {
            shown = "start(app version " + Show(values.LastOrDefault()) + ", client " + Show(values.ElementAtOrDefault(4)) + ")";
        }

        Calls.Add(new NativeCallRecord(className, method, values, shown));
        EngineLog.Log("[AdSdk] " + shown);
    }

    internal bool KeyExists(StandInNativeObject context, IReadOnlyList<NativeArg> args)
    {
        var key = args.Count > 0 ? args[0].AsText : null;
        var added = Calls.Where(c => c.Method == "addAttribute" && c.Arguments.Count > 0 && Equals(c.Arguments[0], key)).Count();
        var removed = Calls.Where(c => c.Method == "removeAttribute" && c.Arguments.Count > 0 && Equals(c.Arguments[0], key)).Count();
        return added > removed;
    }

    /// <summary>One frame of the SDK's clock: scheduled answers fall due, a showing ad counts unscaled time.</summary>
    internal void Tick(float unscaledDelta)
    {
        if (Showing != null)
        {
            ShowingElapsed += unscaledDelta;
            UpdateOverlay();
        }

        for (var i = 0; i < scheduled.Count; i++)
        {
            scheduled[i] = (scheduled[i].Frames - 1, scheduled[i].Action);
        }

        var due = scheduled.Where(s => s.Frames <= 0).Select(s => s.Action).ToList();
        scheduled.RemoveAll(s => s.Frames <= 0);
        foreach (var action in due)
        {
            action();
        }
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static string? Text(IReadOnlyList<NativeArg> args, int index) => index < args.Count ? args[index].AsText : null;

    private static StandInNativeObject? ObjectArg(IReadOnlyList<NativeArg> args, int index) =>
        index < args.Count ? args[index].AsObject?.Target as StandInNativeObject : null;

    private static int IntArg(IReadOnlyList<NativeArg> args, int index) => index < args.Count && args[index].Value is int n ? n : 0;

    private SlotScript ScriptOf(StandInNativeObject ad) => ad.SlotName != null && slots.TryGetValue(ad.SlotName, out var script) ? script : DefaultScript;

    private void Schedule(int frames, Action action)
    {
        if (driver == null || !driver.SceneObject.IsAlive)
        {
            driver = AdSdkDriver.Ensure(this);
        }

        scheduled.Add((Math.Max(1, frames), action));
    }

    private static void Post(string entryPoint, string message) => EngineRuntime.Current.Messages.Post(ReceiverObject, entryPoint, message);

    private int NextHash()
    {
        while (true)
        {
            // A xorshift walk gives distinct-looking hashes of both signs; none is ever handed out twice.
            hashState ^= hashState << 13;
            hashState ^= hashState >> 17;
            hashState ^= hashState << 5;
            var hash = unchecked((int)hashState);
            if (hash != 0 && usedHashes.Add(hash))
            {
                return hash;
            }
        }
    }

    private StandInNativeObject Construct(string className, string kind, IReadOnlyList<NativeArg> args)
    {
        Record(className, "new", args);
        return new StandInNativeObject(this, kind, className, NextHash());
    }

    private object? CallAuthorization(string method, IReadOnlyList<NativeArg> args)
    {
        Record(AuthorizationClass, method, args);
        return method == "getSharedInstance"
            ? new StandInNativeObject(this, "authorization", AuthorizationClass, NextHash())
            : throw new NativeInteropException("Method not found: " + AuthorizationClass + "." + method);
    }

    private string NewImpressionId() => "desktop-impression-" + (++impressions).ToString(CultureInfo.InvariantCulture);

    private string ImpressionData(StandInNativeObject ad, string impressionId)
    {
        var slotType = ad.Kind switch
        {
            "banner" => "banner",
            "rewarded" => "rewarded",
            _ => "interstitial",
        };
        var details = JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["impressionId"] = impressionId,
            ["slotName"] = ad.SlotName,
            ["slotType"] = slotType,
            ["creativeType"] = "test",
            ["lineItemId"] = "desktop-line-item",
            ["creativeId"] = "desktop-creative",
            ["providerId"] = "desktop",
            ["network"] = "desktop",
            ["attemptDate"] = "0",
            ["adGroupId"] = "desktop-group",
        });
        if (slotType == "banner")
        {
            lastBannerImpression = details;
        }
        else
        {
            lastFullScreenImpression = details;
        }

        var revenue = "{\"revenue\":0.0125,\"currencyType\":\"USD\"}";
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["impressionDetails"] = details, ["revenueDetails"] = revenue });
    }
}
