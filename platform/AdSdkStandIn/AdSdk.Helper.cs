/*
 * Answers calls to the ad SDK's helper class, given by method name, with scripted desktop results.
 * CallHelper records each call, then returns a value at once or changes state and schedules
 * callbacks, so the caller learns most outcomes later from a posted event name and text. A
 * full-screen ad goes from creation to Precache, which loads it and gives it an impression id,
 * then to Show, which makes it the single Showing ad, and to Dismissed, which reports the end. For
 * an announced credit, Dismissed stores the ad's slot under the impression id, and Validate later
 * uses it to find the script that decides the result.
 */
using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

public sealed partial class AdSdk
{
    /// <summary>
    /// The invariant culture keeps the minus sign the same on every machine; callback texts carry
    /// this hash to name the object they concern.
    /// </summary>
    private static string H(int hash) => hash.ToString(CultureInfo.InvariantCulture);

    /// <summary>The static methods of the SDK's helper class.</summary>
    private object? CallHelper(string method, IReadOnlyList<NativeArg> args)
    {
        // Recorded before the switch, so a call with an unknown name is on record even though it
        // ends in the exception below.
        Record(HelperClass, method, args);
        switch (method)
        {
            case "start":
                Started = true;
                // Copied to a local because the callbacks run later; a setDefaultMediator call in
                // between must not change the prefix of their texts. Started is already true
                // before either callback arrives.
                var name = mediator;
                Schedule(2, () => Post("OnSessionStartSuccess", name + ":session started on the desktop"));
                Schedule(3, () => Post("OnMediatorSdkInitializationFinished", name + ":test ads ready"));
                return null;
            case "setDefaultMediator":
                // A null name leaves the current mediator in place.
                mediator = Text(args, 0) ?? mediator;
                return null;
            case "pause":
                Paused = true;
                return null;
            case "resume":
                Paused = false;
                return null;
            case "isStarted":
                return Started;
            case "isPaused":
                return Paused;
            case "version":
                return VersionText;
            case "getPrivacyPolicy":
                return "{\"gdprConsent\":false,\"isSubjectToGDPR\":false,\"ccpaConsent\":true,\"timestamp\":0}";
            case "getLastBannerImpressionDetails":
                return lastBannerImpression;
            case "getLastFullScreenImpressionDetails":
                return lastFullScreenImpression;
            case "getAnonymousKxId":
                return "desktop-anonymous";
            case "getPlayerId":
                return "desktop-player";
            case "setTessarAppLoadId":
                return new StandInNativeObject(this, "appLoad", HelperClass, NextHash());
            // Known methods that do nothing here beyond being recorded. They must stay listed,
            // since a name that reaches the default branch throws.
            case "setEnvironment":
            case "startStandInAdLoad":
            case "enableMemoryThreshold":
            case "setMemoryThresholdValue":
            case "enableLog":
            case "enableMemoryLog":
            case "addCustomTargetingParameterToUserContext":
            case "didPrompt":
            case "didPromptAccept":
            case "didSurface":
            case "didSurfaceClick":
            case "didNotOfferAd":
            case "notifyCreditProcessed":
            case "destroyCustomContent":
            case "trackDisplayedCustomContent":
            case "trackFailedToDisplayCustomContent":
            case "trackAndHandleClickedCustomContent":
            case "trackClickedCustomContent":
                return null;
            case "createInterstitialAd":
                return Ad("interstitial", Text(args, 1));
            case "createRewardedAd":
                return Ad("rewarded", Text(args, 1));
            case "createPrestitialAd":
                return Ad("prestitial", Text(args, 1));
            case "createBannerView":
                return Ad("banner", Text(args, 1));
            case "createDAPView":
                // The icon is reported as loaded right after creation, with no precache call, and
                // its text pairs the hash with the surface name.
                var dap = Ad("dap", Text(args, 1), Text(args, 2));
                Schedule(2, () => Post("OnDapIconLoaded", H(dap.NativeHash) + ":" + dap.SurfaceName));
                return dap;
            case "createCustomContentLoader":
                return Ad("loader", null);
            // One branch serves all three names, because the callback name is chosen from the
            // object's own kind, not from the method called.
            case "precacheInterstitialAd":
            case "precacheRewardedAd":
            case "precachePrestitialAd":
                Precache(ObjectArg(args, 0));
                return null;
            case "isInterstitialAdAvailable":
            case "isRewardedAdAvailable":
            case "isPrestitialAdAvailable":
                // A missing object counts as not available.
                return ObjectArg(args, 0)?.Available ?? false;
            case "getOfferImageURL":
                return null;
            case "getBrandedHudIcon":
                return BrandedIcon(ObjectArg(args, 0));
            case "showInterstitialAd":
                Show(ObjectArg(args, 0), Text(args, 1));
                return null;
            case "showRewardedAd":
                // The surface name is argument 2 here, but argument 1 for an interstitial.
                Show(ObjectArg(args, 0), Text(args, 2));
                return null;
            case "showIfAvailable":
                var prestitial = ObjectArg(args, 0);
                // An ad that is missing or not available is passed over without a callback, unlike
                // in the other show calls. An available one can still end in FailedToDisplay
                // inside Show.
                if (prestitial?.Available == true)
                {
                    Show(prestitial, null);
                }

                return null;
            case "destroyInterstitialAd":
            case "destroyRewardedAd":
            case "destroyPrestitialAd":
            case "destroyBannerAd":
            case "destroyDAP":
            case "destroyCustomContentLoader":
                Destroy(ObjectArg(args, 0));
                return null;
            case "showBannerAd":
                var banner = ObjectArg(args, 1);
                if (banner != null && !banner.Destroyed)
                {
                    ShowBanner(banner, IntArg(args, 2), IntArg(args, 3), IntArg(args, 4), IntArg(args, 5));
                    Schedule(1, () => Post("OnBannerAdDisplayed", H(banner.NativeHash)));

                    // Every showing of the strip is an impression, with its revenue, as for a dismissed full-screen ad.
                    var impression = NewImpressionId();
                    Schedule(2, () => Post("OnDidTrackImpressionData", ImpressionData(banner, impression)));
                }

                return null;
            case "hide":
                HideBanner(ObjectArg(args, 0));
                return null;
            case "showDAP":
                var placement = ObjectArg(args, 1);
                if (placement != null && !placement.Destroyed)
                {
                    Schedule(1, () => Post("OnDAPIconDisplayed", H(placement.NativeHash) + ":" + placement.SurfaceName));
                }

                return null;
            case "hideDAP":
                return null;
            case "loadCustomContent":
                var loader = ObjectArg(args, 1);
                var slot = Text(args, 2);
                if (loader != null)
                {
                    // A null slot, or one without a script, gets the items of the default script.
                    var items = slot != null && slots.TryGetValue(slot, out var content) ? content.CustomContentItems : DefaultScript.CustomContentItems;
                    // Fields are split by "|" and the parts of an item by ":", so the payload
                    // travels as Base64, whose alphabet has neither. Hash 7, slot "home" and one
                    // item 12 with payload "hi" give "7|home|12:home:aGk="; with no items the text
                    // is "7|home".
                    var message = H(loader.NativeHash) + "|" + slot + string.Concat(items.Select(i =>
                        "|" + i.LineItemId + ":" + slot + ":" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(i.Payload))));
                    Schedule(2, () => Post("OnCustomContentLoaded", message));
                }

                return null;
            case "validateCredit":
                Validate(Text(args, 1));
                return null;
            default:
                throw new NativeInteropException("Method not found: " + HelperClass + "." + method);
        }
    }

    /// <summary>The scripted icon of a loaded ad as the SDK writes it, or none.</summary>
    private string? BrandedIcon(StandInNativeObject? ad)
    {
        // The pattern also rejects a null ad, so there is no icon before a load or once the ad has
        // been shown.
        if (ad is not { Available: true } || ScriptOf(ad).BrandedIcon is not { } icon)
        {
            return null;
        }

        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["url"] = icon.Url,
            ["title"] = icon.Title,
            ["subtext"] = icon.Subtext,
            ["width"] = icon.Width,
            ["height"] = icon.Height,
        });
    }

    private StandInNativeObject Ad(string kind, string? slotName, string? surfaceName = null) =>
        new(this, kind, HelperClass, NextHash(), slotName, surfaceName);

    private void Precache(StandInNativeObject? ad)
    {
        if (ad == null || ad.Destroyed)
        {
            return;
        }

        var script = ScriptOf(ad);
        var hash = H(ad.NativeHash);
        Schedule(script.LoadFrames, () =>
        {
            // Checked again because the ad may be destroyed during the load delay; it then stays
            // unloaded and posts nothing.
            if (ad.Destroyed)
            {
                return;
            }

            // Tested before LoadFails, so a script that sets both reports only the memory
            // threshold.
            if (script.MemoryThresholdStage != null)
            {
                // Except for a prestitial, the text ends in an empty last field: hash 7 and stage
                // "low" give "7:low:", and "7:low" for a prestitial.
                Post(Entry(ad, "FailedMemoryThreshold"), ad.Kind == "prestitial" ? hash + ":" + script.MemoryThresholdStage : hash + ":" + script.MemoryThresholdStage + ":");
                return;
            }

            if (script.LoadFails)
            {
                Post(Entry(ad, "FailedToLoad"), hash);
                return;
            }

            // Set before the post, so a handler that asks for availability or shows the ad finds
            // it ready. Each successful load replaces the impression id, which only a rewarded ad
            // sends along.
            ad.Loaded = true;
            ad.ImpressionId = NewImpressionId();
            Post(Entry(ad, "Loaded"), ad.Kind == "rewarded" ? hash + ":" + ad.ImpressionId : hash);
        });
    }

    private void Show(StandInNativeObject? ad, string? surfaceName)
    {
        if (ad == null)
        {
            return;
        }

        var hash = H(ad.NativeHash);
        var surface = surfaceName ?? string.Empty;
        var impression = ad.ImpressionId ?? string.Empty;
        // One ad shows at a time. A refused ad returns before Loaded is cleared, so one turned
        // away because another is showing can be shown later without a new precache.
        if (!ad.Available || ScriptOf(ad).DisplayFails || Showing != null)
        {
            // A rewarded ad that never loaded has an empty impression field, as in "7:menu:".
            Schedule(1, () => Post(Entry(ad, "FailedToDisplay"), ad.Kind switch
            {
                "rewarded" => hash + ":" + surface + ":" + impression,
                "prestitial" => hash,
                _ => hash + ":" + surface,
            }));
            return;
        }

        // Once shown, an ad is spent: it is no longer available until another precache loads one.
        ad.Loaded = false;
        Showing = ad;
        ShowingSurface = surfaceName;
        ShowingElapsed = 0f;
        ShowOverlay(ad, surfaceName);
        Schedule(1, () => Post(Entry(ad, "Displayed"), ad.Kind switch
        {
            "rewarded" => hash + ":" + surface + ":" + impression,
            "prestitial" => hash,
            _ => hash + ":" + surface,
        }));
    }

    /// <summary>
    /// Reports the end of a showing in a fixed order by growing delays: the dismissal, then the
    /// impression data, then the credit if there is one.
    /// </summary>
    private void Dismissed(StandInNativeObject ad, string? surfaceName, bool ranToEnd)
    {
        var hash = H(ad.NativeHash);
        var surface = surfaceName ?? string.Empty;
        // The id from the load is reused, so the dismissal, the impression data and the credit can
        // be matched to each other.
        var impression = ad.ImpressionId ?? NewImpressionId();
        var script = ScriptOf(ad);
        var credit = ad.Kind == "rewarded" && ranToEnd && !script.NoCredit;
        // For a rewarded ad the second field tells whether credit was earned: "7:1:menu:abc" after
        // a full run, "7:0:menu:abc" when it was closed early or the script gives no credit.
        Schedule(1, () => Post(Entry(ad, "Dismissed"), ad.Kind switch
        {
            "rewarded" => hash + ":" + (credit ? "1" : "0") + ":" + surface + ":" + impression,
            "prestitial" => hash,
            _ => hash + ":" + surface,
        }));
        Schedule(2, () => Post("OnDidTrackImpressionData", ImpressionData(ad, impression)));
        // A script can grant credit without announcing it. The dismissal then still says "1", but
        // no slot is stored, so validating that id falls back to the default script.
        if (credit && script.AnnounceCredit)
        {
            // Validate gets only the impression id, so the slot that leads to the script is
            // remembered here.
            creditSlots[impression] = ad.SlotName;
            var announcement = JsonSerializer.Serialize(new Dictionary<string, string?>
            {
                ["impressionId"] = impression,
                ["providerPayload"] = "desktop-payload",
                ["providerPayloadSignature"] = "desktop-payload-signature",
                ["rewardClaim"] = "desktop-claim",
                ["rewardClaimSignature"] = "desktop-claim-signature",
                ["slotName"] = ad.SlotName,
                ["surfaceName"] = surfaceName,
            });
            Schedule(3, () => Post("OnCreditAvailable", announcement));
        }
    }

    private void Validate(string? impressionId)
    {
        if (impressionId == null)
        {
            return;
        }

        // An unknown id, a credit without a slot and a slot without a script all end at the
        // default script, so every non-null id gets exactly one answer, success or failure.
        var slot = creditSlots.TryGetValue(impressionId, out var s) ? s : null;
        var script = slot != null && slots.TryGetValue(slot, out var scripted) ? scripted : DefaultScript;
        if (script.CreditFailureCode != null)
        {
            var failure = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["impressionId"] = impressionId,
                ["errorCode"] = script.CreditFailureCode,
                ["errorMsg"] = "desktop credit refused",
            });
            Schedule(2, () => Post("OnValidationFailure", failure));
            return;
        }

        var success = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["impressionId"] = impressionId,
            ["reward"] = new Dictionary<string, string> { ["type"] = "desktop", ["value"] = "1", ["validity"] = "desktop-validity", ["validitySignature"] = "desktop-validity-signature" },
        });
        Schedule(2, () => Post("OnValidationSuccess", success));
    }

    private void Destroy(StandInNativeObject? ad)
    {
        if (ad == null)
        {
            return;
        }

        // The flag is what a pending load checks when its delay ends, so it has to be set on the
        // object itself.
        ad.Destroyed = true;
        ad.Loaded = false;
        if (ad.Kind == "banner")
        {
            HideBanner(ad);
        }
    }

    /// <summary>
    /// Joins kind and outcome into the event name: "rewarded" with "Loaded" gives
    /// "OnRewardedAdLoaded". A kind not listed takes the interstitial name.
    /// </summary>
    private static string Entry(StandInNativeObject ad, string outcome) => ad.Kind switch
    {
        "rewarded" => "OnRewardedAd" + outcome,
        "prestitial" => "OnPrestitialAd" + outcome,
        _ => "OnInterstitialAd" + outcome,
    };
}
