/*
 * Builds the ad event argument objects directly and reads their properties back, to pin down the
 * texts and values that listeners receive. Defaults and WithMessage are tables of factories, each
 * feeding the theory below it: the first covers failures raised without a message, the second
 * failures given one by the caller. The two facts at the end cover the credit report of the
 * rewarded forms and the arguments that simply carry data. The tests share no mutable state, so
 * they can run in any order.
 */
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdEventArgsTests
{
    /// <summary>
    /// Placeholder {0} takes the ad type's name and, in the "at" variants, {1} takes the stage.
    /// With "BannerAd" and "warmup", DisplayAt gives "BannerAd failed to display due to an unknown
    /// reason at stage 'warmup'. Please check the logs."
    /// </summary>
    private const string Display = "{0} failed to display due to an unknown reason. Please check the logs.";
    private const string DisplayAt = "{0} failed to display due to an unknown reason at stage '{1}'. Please check the logs.";
    private const string Load = "{0} failed to load due to an unknown reason. Please check the logs.";
    private const string LoadAt = "{0} failed to load due to an unknown reason at stage '{1}'. Please check the logs.";
    /// <summary>
    /// A memory failure is worded as a failure to display, so only the reason sets it apart from
    /// the Display text.
    /// </summary>
    private const string Memory = "{0} failed to display due to low memory. Please check the logs.";
    private const string MemoryAt = "{0} failed to display due to low memory at stage '{1}'. Please check the logs.";

    /// <summary>
    /// A row holds a label, a factory, the ad type, the expected Stage and the expected text. The
    /// constructor form picks the text, not the stage's value: a form that can carry a stage uses
    /// the "at stage" wording even when the stage is null, which then prints as ''. The credit
    /// overloads behave the same way. A lone string is the stage for banner and prestitial
    /// failures, but for interstitial and rewarded ones it is the surface name, so Stage stays null
    /// there.
    /// </summary>
    public static TheoryData<string, Func<AdFailedEventArgsBase>, AdType, string?, string> Defaults => new()
    {
        { "banner display", () => new BannerAdFailedToDisplayEventArgs(), AdType.BannerAd, null, string.Format(Display, "BannerAd") },
        { "banner display at", () => new BannerAdFailedToDisplayEventArgs("warmup"), AdType.BannerAd, "warmup", string.Format(DisplayAt, "BannerAd", "warmup") },
        { "banner memory", () => new BannerAdFailedMemoryThresholdEventArgs(), AdType.BannerAd, null, string.Format(Memory, "BannerAd") },
        { "banner memory at", () => new BannerAdFailedMemoryThresholdEventArgs("low"), AdType.BannerAd, "low", "BannerAd failed to display due to low memory at stage 'low'. Please check the logs." },
        { "banner memory at null", () => new BannerAdFailedMemoryThresholdEventArgs(null), AdType.BannerAd, null, string.Format(MemoryAt, "BannerAd", "") },
        { "interstitial display", () => new InterstitialAdFailedToDisplayEventArgs("menu"), AdType.InterstitialAd, null, string.Format(Display, "InterstitialAd") },
        { "interstitial load at", () => new InterstitialAdFailedToLoadEventArgs("menu", "s2"), AdType.InterstitialAd, "s2", string.Format(LoadAt, "InterstitialAd", "s2") },
        { "interstitial memory at", () => new InterstitialAdFailedMemoryThresholdEventArgs("menu", "low"), AdType.InterstitialAd, "low", string.Format(MemoryAt, "InterstitialAd", "low") },
        { "interstitial memory at, no message", () => new InterstitialAdFailedMemoryThresholdEventArgs("menu", "low", null), AdType.InterstitialAd, "low", string.Format(MemoryAt, "InterstitialAd", "low") },
        { "prestitial display", () => new PrestitialAdFailedToDisplayEventArgs(), AdType.PrestitialAd, null, string.Format(Display, "PrestitialAd") },
        { "prestitial load", () => new PrestitialAdFailedToLoadEventArgs(), AdType.PrestitialAd, null, string.Format(Load, "PrestitialAd") },
        { "prestitial load at", () => new PrestitialAdFailedToLoadEventArgs("boot"), AdType.PrestitialAd, "boot", string.Format(LoadAt, "PrestitialAd", "boot") },
        { "rewarded display", () => new RewardedAdFailedToDisplayEventArgs("shop"), AdType.RewardedAd, null, string.Format(Display, "RewardedAd") },
        { "rewarded display at", () => new RewardedAdFailedToDisplayEventArgs("shop", "s1"), AdType.RewardedAd, "s1", string.Format(DisplayAt, "RewardedAd", "s1") },
        { "rewarded display, credit", () => new RewardedAdFailedToDisplayEventArgs("shop", true, "imp-1"), AdType.RewardedAd, null, "RewardedAd failed to display due to an unknown reason at stage ''. Please check the logs." },
        { "rewarded load", () => new RewardedAdFailedToLoadEventArgs("shop"), AdType.RewardedAd, null, string.Format(Load, "RewardedAd") },
        { "rewarded load, credit", () => new RewardedAdFailedToLoadEventArgs("shop", false, "imp-2", null), AdType.RewardedAd, null, string.Format(LoadAt, "RewardedAd", "") },
        { "rewarded memory, credit", () => new RewardedAdFailedMemoryThresholdEventArgs("shop", false, "imp-3"), AdType.RewardedAd, null, string.Format(MemoryAt, "RewardedAd", "") },
        { "rewarded memory", () => new RewardedAdFailedMemoryThresholdEventArgs("shop"), AdType.RewardedAd, null, string.Format(Memory, "RewardedAd") },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_failure_without_a_message_gets_the_default_of_its_kind_and_form(
        string form, Func<AdFailedEventArgsBase> make, AdType adType, string? stage, string message)
    {
        // The object is created here and not in the table, so a constructor that throws fails its
        // own row instead of breaking the whole data set.
        var args = make();

        // Assert.True is used because it accepts a message: the label then names the failing row.
        Assert.True(adType == args.AdType, form);
        // Stage keeps its null even where the message prints it as an empty pair of quotes.
        Assert.Equal(stage, args.Stage);
        Assert.Equal(message, args.ErrorMessage);
    }

    /// <summary>
    /// The lambdas put the message in the last argument of the longest form used for that class.
    /// Some rows pass a null stage next to it, which shows that a given message wins whether or not
    /// there is a stage.
    /// </summary>
    public static TheoryData<Func<string?, AdFailedEventArgsBase>> WithMessage => new()
    {
        m => new InterstitialAdFailedToDisplayEventArgs("menu", "s", m),
        m => new InterstitialAdFailedToLoadEventArgs("menu", null, m),
        m => new InterstitialAdFailedMemoryThresholdEventArgs("menu", "low", m),
        m => new PrestitialAdFailedToDisplayEventArgs("s", m),
        m => new PrestitialAdFailedToLoadEventArgs(null, m),
        m => new RewardedAdFailedToDisplayEventArgs("shop", "s", m),
        m => new RewardedAdFailedToLoadEventArgs("shop", true, "imp", m),
        m => new RewardedAdFailedMemoryThresholdEventArgs("shop", null, m),
    };

    [Theory]
    [MemberData(nameof(WithMessage))]
    public void A_given_message_is_kept_even_when_empty_and_only_null_is_replaced(Func<string?, AdFailedEventArgsBase> make)
    {
        Assert.Equal("no fill", make("no fill").ErrorMessage);
        // An empty message counts as given. A check for "null or empty" in the constructors would
        // put the default text here and fail this line.
        Assert.Equal(string.Empty, make(string.Empty).ErrorMessage);
        // With null, the default text returns. The rows differ in kind and stage, so only the
        // opening that the defaults share is compared, such as "RewardedAd failed to ".
        Assert.StartsWith(make(null).AdType + " failed to ", make(null).ErrorMessage);
    }

    [Fact]
    public void The_rewarded_forms_carry_the_credit_report_and_the_plain_forms_none()
    {
        // The type of the second argument selects the overload: a bool starts the credit report, a
        // string is the stage, as in atStage below.
        var shown = new RewardedAdEventArgs("shop", true, "imp-9");
        var failed = new RewardedAdFailedToLoadEventArgs("shop");
        var atStage = new RewardedAdEventArgs("shop", "s3");

        Assert.Equal(("shop", true, "imp-9", (string?)null), (shown.SurfaceName, shown.DidReceiveCredit, shown.ImpressionId, shown.Stage));
        // Without a credit report the flag reads false and the impression id null. A false flag
        // alone therefore does not tell "no credit" from "nothing reported".
        Assert.Equal(("shop", false, (string?)null), (failed.SurfaceName, failed.DidReceiveCredit, failed.ImpressionId));
        Assert.Equal(("s3", false, (string?)null), (atStage.Stage, atStage.DidReceiveCredit, atStage.ImpressionId));
        Assert.Equal(AdType.RewardedAd, shown.AdType);
        // The class fixes the ad type, so a null surface name or a missing argument has no effect
        // on it.
        Assert.Equal(AdType.InterstitialAd, new InterstitialAdEventArgs(null).AdType);
        Assert.Equal(AdType.BannerAd, new BannerAdEventArgs().AdType);
        Assert.Equal(AdType.PrestitialAd, new PrestitialAdEventArgs("s").AdType);
    }

    [Fact]
    public void Credit_and_custom_content_arguments_keep_what_they_are_given_nulls_included()
    {
        // Reward value and validity are strings and come back character for character; nothing is
        // parsed or checked on the way in.
        var success = new RewardedAdCreditSuccessEventArgs(null, null, "stars", "25", "1767000000", "sig");
        // The null message stays null here, unlike in the failed-to-display and failed-to-load
        // arguments, where null is replaced by a default text.
        var failure = new RewardedAdCreditFailureEventArgs("MOB_TUMBRA_RWD", null, "E1", null);
        var click = new CustomContentFailedHandleClickEventArgs("bad url", "MOB_QDW_CC_DEMO", "li-1", null);

        Assert.Equal(((string?)null, (string?)null, "stars", "25", "1767000000", "sig"),
            (success.SlotName, success.SurfaceName, success.RewardType, success.RewardValue, success.RewardValidity, success.RewardValiditySignature));
        Assert.Equal(("MOB_TUMBRA_RWD", (string?)null, "E1", (string?)null), (failure.SlotName, failure.SurfaceName, failure.ErrorCode, failure.ErrorMessage));
        Assert.Equal(("bad url", "MOB_QDW_CC_DEMO", "li-1", (string?)null), (click.ErrorMessage, click.SlotName, click.LineItemId, click.UrlString));
        // Null contents are not turned into an empty collection, so a reader of Contents has to
        // expect null.
        Assert.Null(new CustomContentLoadEventArgs(null, "MOB_QDW_CC_DEMO").Contents);

        // Eight different values are passed, so two constructor parameters assigned to the wrong
        // properties would show up as a changed order below.
        var track = new TrackCallEventArgs("c", "k", "p", "cl", "f", "g", "v", "m");
        Assert.Equal(new[] { "c", "k", "p", "cl", "f", "g", "v", "m" },
            new[] { track.Counter, track.Kingdom, track.Phylum, track.Clazz, track.Family, track.Genus, track.Value, track.Milestone });
    }
}
