/*
 * Feeds badly formed texts to the entry points of NativeMessageReceiver and checks that each is
 * dropped with one error line and no event. The constructor creates one ad object of each kind,
 * all answering to the same native hash, so a message wrongly accepted would reach an object and
 * be noticed. One test calls the entry points directly by reflection, so an escaping exception is
 * seen, and then sends proper messages to show that a pending reward still arrives. The other
 * posts the same rows by object and method name through the engine's message queue.
 */
using System.Reflection;
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

/// <summary>Messages of every entry point in a form the native SDK never sends: dropped, logged once, nothing lost.</summary>
public sealed class MalformedMessageTests : IDisposable
{
    /// <summary>
    /// Shared by all the native objects made here and used in most rows, so many messages name an
    /// existing object and fail only on their other parts.
    /// </summary>
    private const int Hash = 7;

    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    private readonly List<IDisposable> ads = new();
    private readonly List<string> heard = new();
    private readonly NativeMessageReceiver receiver;

    public MalformedMessageTests()
    {
        AdRegistries.Reset();
        NativeInterface.Initialize();
        // The object's name is the address that the second test posts to, so the two must stay
        // equal.
        receiver = new SceneObject(host.Runtime, "KelvaneMobileAdsObject").AddBehaviour<NativeMessageReceiver>();
        // Must be made first: the reward test reads this ad's events as events[0].
        Make("createRewardedAd", () => new RewardedAd("rv"));
        Make("createBannerView", () => new BannerAd("banner"));
        Make("createInterstitialAd", () => new InterstitialAd("inter"));
        Make("createPrestitialAd", () => new PrestitialAd("pre"));
        Make("createDAPView", () => new DynamicAdPlacement("dap", "HOME"));
        Make("createCustomContentLoader", () => new CustomContentLoader());
        // Collects credits announced to the application; together with the validation callbacks it
        // has to stay empty while bad messages arrive.
        Credit.CreditAvailable += credit => heard.Add("available " + credit.ImpressionId);
    }

    public void Dispose()
    {
        foreach (var ad in ads)
        {
            // The ads go before the registries and the recorder are torn down, since disposing
            // them may still need both.
            ad.Dispose();
        }

        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    public static TheoryData<string, string> BadMessages => new()
    {
        { "OnRewardedAdLoaded", " " },
        { "OnRewardedAdLoaded", "2147483648:imp" },
        { "OnRewardedAdDismissed", "-2147483649:1:MAIN:imp" },
        { "OnRewardedAdDismissed", "7:1:MAIN" },
        { "OnRewardedAdDisplayed", "7" },
        { "OnRewardedAdFailedMemoryThreshold", "seven:low:MAIN" },
        { "OnBannerAdClicked", "x" },
        { "OnBannerAdFailedMemoryThreshold", "7" },
        { "OnInterstitialAdDismissed", "0x7:MAIN" },
        { "OnInterstitialAdFailedMemoryThreshold", "7:low" },
        { "OnPrestitialAdLoaded", "7.0" },
        { "OnPrestitialAdFailedMemoryThreshold", "7" },
        { "OnDAPIconClicked", "1e3:HOME" },
        { "OnFullScreenAdDismissed", "7:HOME" },
        { "OnCustomContentLoaded", "x|slot" },
        { "OnCustomContentLoaded", "7|slot|L1:slot:not base64!" },
        { "OnCustomContentFailedToLoad", "7|slot" },
        { "OnCreditAvailable", "" },
        { "OnCreditAvailable", "{\"impressionId\":" },
        { "OnCreditAvailable", "{\"impressionId\":12}" },
        { "OnValidationSuccess", "" },
        { "OnValidationSuccess", "not json" },
        { "OnValidationSuccess", "{\"impressionId\":\"imp\",\"reward\":\"all of it\"}" },
        { "OnValidationFailure", "" },
        { "OnValidationFailure", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_malformed_message_leaves_its_entry_point_as_one_error_line_and_no_reward_is_lost(string entryPoint, string message)
    {
        // A credit waiting for its answer is set up before the bad message, to show that the
        // message neither completes nor removes it.
        var credit = Credit.CreateFromJSON("{\"impressionId\":\"imp\",\"slotName\":\"rv\"}")!;
        credit.Validate(reward => heard.Add("granted " + reward?.value), (code, _) => heard.Add("refused " + code));
        var events = ads.Select(EventRecorder.On).ToList();

        // Captures an escaping exception as a value, so its absence can be asserted and the checks
        // after it still run.
        var error = Record.Exception(() => Deliver(entryPoint, message));

        Assert.Null(error);
        var line = Assert.Single(log.Messages(LogChannel.Error));
        Assert.StartsWith("[Ads] " + entryPoint + ": message dropped, ", line, StringComparison.Ordinal);
        // Texts that trim to one character or nothing are left out of the check: an empty string
        // is contained in any line, and a single "7" or "x" could be there by chance. Longer
        // message texts must not be repeated in the log.
        if (message.Trim().Length > 1)
        {
            Assert.DoesNotContain(message, line, StringComparison.Ordinal);
        }

        Assert.All(events, e => Assert.Empty(e.Raised));
        Assert.Empty(heard);
        Assert.Same(credit, Credit.RetrieveCredit("imp"));

        // The answers the SDK does send afterwards still reach the ad and the credit: the reward arrives.
        Deliver("OnRewardedAdDismissed", Hash + ":1:MAIN:imp");
        Deliver("OnValidationSuccess", "{\"impressionId\":\"imp\",\"reward\":{\"type\":\"stars\",\"value\":\"5\",\"validity\":\"v\",\"validitySignature\":\"vs\"}}");

        // A single event is expected from the first ad: the "1" in the message becomes
        // DidReceiveCredit true and the last part the impression id.
        var (name, args) = Assert.Single(events[0].Raised);
        Assert.Equal(("AdDismissedWithResult", true, "imp"), (name, ((RewardedAdEventArgs)args!).DidReceiveCredit, ((RewardedAdEventArgs)args!).ImpressionId));
        Assert.Equal(["granted 5"], heard);
        // Still the one line from the bad message, so the two proper messages logged no error.
        Assert.Single(log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_same_messages_by_name_through_the_engine_raise_nothing_and_log_no_exception()
    {
        var events = ads.Select(EventRecorder.On).ToList();
        foreach (var row in BadMessages)
        {
            // Only queued here; the receiver gets them when the host steps.
            host.Runtime.Messages.Post("KelvaneMobileAdsObject", (string)row[0], (string)row[1]);
        }

        host.Step();

        // Cutting each line at its first colon leaves "[Ads] " and the entry point. Comparing the
        // whole sequence proves one error for each row, in the order posted.
        Assert.Equal(BadMessages.Select(r => "[Ads] " + (string)r[0]), log.Messages(LogChannel.Error).Select(m => m.Split(':')[0]));
        Assert.All(events, e => Assert.Empty(e.Raised));
        Assert.All(log.Messages(LogChannel.Error), m => Assert.StartsWith("[Ads] On", m, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception:", StringComparison.Ordinal) || e.Message.Contains("\n   at ", StringComparison.Ordinal));
    }

    private void Make(string createMethod, Func<IDisposable> create)
    {
        // The answer has to be registered before the object is created, because construction asks
        // the native side for its counterpart and takes the hash from it.
        bridge.Answer(createMethod, new FakeNativeObject(createMethod, Hash));
        ads.Add(create());
    }

    private void Deliver(string entryPoint, string message)
    {
        var method = typeof(NativeMessageReceiver).GetMethod(entryPoint, BindingFlags.Public | BindingFlags.Instance)!;
        try
        {
            method.Invoke(receiver, [message]);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method throws; unwrapping lets the test see the receiver's
            // own exception.
            throw e.InnerException!;
        }
    }
}
