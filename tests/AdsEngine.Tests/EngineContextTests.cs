/*
 * Checks that the context and option objects pass their changes straight on to their native
 * counterparts. Each test installs a recording interop, creates the objects, clears the recorded
 * calls and then compares the native method names produced by the setters. Native objects come
 * from the constructors, so the recording has to be cleared after construction for the lists to
 * match. The static NativeInterface is reset before and after each test.
 */
using Kelvane.Ads.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class EngineContextTests : IDisposable
{
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();

    public EngineContextTests()
    {
        // The field initialiser has already installed the recorder by now; the reset drops any
        // initialised state a previous test left in the static class.
        NativeInterface.Reset();
    }

    public void Dispose()
    {
        NativeInterface.Reset();
        bridge.Dispose();
    }

    [Fact]
    public void Setters_forward_to_the_native_objects_at_once()
    {
        NativeInterface.Initialize();
        var user = new UserContext();
        var orvil = new OrvilContext();
        var options = new AdClientConfigOptions();
        // The recorder must be told to answer true, since KeyExists returns what the native side
        // says.
        bridge.Answer("keyExists", true);
        bridge.Calls.Clear();

        user.PlayerId = "player";
        user.FacebookToken = "fb-token";
        user.UserAuthInfo("sn", "kx", "auth");
        user.AddCustomTargetingParameter(new TargetingParameter("k", "v"));
        user.RemoveCustomTargetingParameter("k");
        user.RemoveAllCustomTargetingParameters();
        orvil.AddAttribute("name", "tumbra");
        Assert.True(orvil.KeyExists("name"));
        options.DevelopmentModeEnabled = true;
        options.ContinueLoadingI12Enabled = false;
        // Adds nothing to the expected list below, which ends with setContinueLoadingEnabled: this
        // option has no native call behind it.
        options.AutomatedInAppPurchaseTrackingEnabled = true;

        Assert.Equal(
            new[]
            {
                "setPlayerId", "setFacebookToken", "setUserAuthInfo", "addCustomTargetingParameterToUserContext", "removeCustomTargetingParameter",
                "removeAllCustomTargetingParameters", "addAttribute", "keyExists", "setDevelopmentModeEnabled", "setContinueLoadingEnabled",
            },
            bridge.SdkCalls.Select(c => c.Method));
        Assert.Equal(new[] { "Text:\"sn\"", "Text:\"kx\"", "Text:\"auth\"" }, bridge.SdkCalls.Single(c => c.Method == "setUserAuthInfo").ArgTexts);
    }

    [Fact]
    public void A_context_without_a_native_object_skips_its_writes()
    {
        bridge.ReturnsNoObject = true;
        // The constructor call itself yields null, so the context ends up without an object to
        // write to.
        bridge.Answer("new com.kelvane.sdk.mobileads.config.UserContext", (object?)null);
        var user = new UserContext();
        // Drops the attempted construction, so that an empty list means the setter made no call at
        // all.
        bridge.Calls.Clear();

        user.PlayerId = "player";
        Assert.Empty(bridge.Calls);
    }

    [Fact]
    public void A_targeting_context_is_a_user_context_under_targeting_names()
    {
        NativeInterface.Initialize();
        var targeting = new TargetingContext();
        bridge.Calls.Clear();

        targeting.AddTargetingParameter(new TargetingParameter("k", "v"));
        targeting.RemoveTargetingParameter("k");
        targeting.RemoveTargetingParameters();

        // The targeting names end in the same three native methods that UserContext uses for its
        // custom parameters.
        Assert.Equal(new[] { "addCustomTargetingParameterToUserContext", "removeCustomTargetingParameter", "removeAllCustomTargetingParameters" }, bridge.SdkCalls.Select(c => c.Method));
    }
}
