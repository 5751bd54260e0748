/*
 * Checks that the rewarded API downloads an offer image and delivers it as texture or sprite,
 * reports a failed download only through the failure callback, and sends no request while ads are
 * disabled. RewardedApi starts a real service but builds the API over a proxy adapter, so the
 * address is under the test's control while the download itself is real. Answers arrive in real
 * time, so tests step frames with StepUntilAnswered before they check anything.
 */
using System.Reflection;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.AdTypes;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

/// <summary>Offer images from a loopback server: the adapter of the rewarded type answers the server's address.</summary>
public sealed class OfferImageTests : ServiceTest
{
    private readonly FakeStudioBackend server = FakeStudioBackend.Start();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Texture_and_sprite_arrive_in_a_later_frame_on_the_main_thread()
    {
        // Width and height differ, so swapping them would be noticed.
        var png = new PixelImage(3, 2).EncodePng();
        server.On("/offer.png", FakeAnswer.Bytes(200, png, "image/png"));
        var api = RewardedApi(server.BaseUrl + "/offer.png");
        Texture? texture = null;
        Sprite? sprite = null;
        var thread = -1;

        api.GetOfferImageTexture2D(t => { texture = t; thread = Environment.CurrentManagedThreadId; }, _ => { });
        api.GetOfferImageSprite(s => sprite = s, _ => { });
        // No frame has been stepped yet, so a texture here would mean the callback ran inside the
        // call.
        Assert.Null(texture);
        Assert.True(StepUntilAnswered(() => texture != null && sprite != null));

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Same(sprite!.Texture.GetType(), texture.GetType());
        Assert.True(Log.Contains("[RewardedAd] Getting Offer Image Sprite Ad 'MOB_TUMBRA_REW' with Standard API."));
    }

    public static TheoryData<string> Failures => new() { "404", "refused", "not a picture" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_logs_and_calls_onFail_only(string road)
    {
        server.On("/text", FakeAnswer.Json("{}"));
        // Three different failures: a path the server was not given, an address where nothing
        // listens, and an answer that arrives but cannot be decoded as a picture.
        var url = road switch
        {
            "404" => server.BaseUrl + "/nothing-here",
            "refused" => FakeStudioBackend.UnusedBaseUrl() + "/offer.png",
            _ => server.BaseUrl + "/text",
        };
        var api = RewardedApi(url);
        string? failure = null;
        var succeeded = false;

        api.GetOfferImageTexture2D(_ => succeeded = true, m => failure = m);
        Assert.True(StepUntilAnswered(() => failure != null), road);

        Assert.False(succeeded);
        Assert.StartsWith("Retrieve Image URL '" + url + "'. Error: '", failure);
        // The callback receives the same text that is logged as an error.
        Assert.True(Logged(LogChannel.Error, failure!), road);
    }

    [Fact]
    public void A_null_success_callback_makes_no_sprite_and_a_refused_call_calls_neither()
    {
        server.On("/offer.png", FakeAnswer.Bytes(200, new PixelImage(1, 1).EncodePng(), "image/png"));
        var api = RewardedApi(server.BaseUrl + "/offer.png");
        api.GetOfferImageSprite(null!, _ => Assert.Fail("no failure expected"));
        // With no success callback to wait for, the arrival of the request is the signal; the
        // extra frames leave room for an unwanted failure callback to show itself.
        Assert.True(StepUntilAnswered(() => server.Requests.Count > 0));
        Host.StepFrames(5);

        // A refused call is silent to its caller: neither callback runs, and the server still
        // counts only the earlier request.
        service!.Disable();
        var called = false;
        api.GetOfferImageTexture2D(_ => called = true, _ => called = true);
        Host.StepFrames(10);

        Assert.False(called);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Set by RewardedApi and kept so that a test can disable the service behind the API.
    /// </summary>
    private AdvertisingService? service;

    /// <summary>Steps frames while the loopback answer travels on its worker; the bound only stops a hang.</summary>
    private bool StepUntilAnswered(Func<bool> condition)
    {
        // The limit is clock time and not a number of frames, because frames can be stepped far
        // faster than the server answers. The short sleep gives the worker time to run.
        var giveUp = DateTime.UtcNow + ThreadTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>A rewarded API over the started service, whose adapter answers the given offer-image address.</summary>
    private AdTypeApiRewardedAd RewardedApi(string url)
    {
        // The service is real, so its initialised and disabled states still apply to the separate
        // API object built below.
        service = Initialised();
        var adapter = DispatchProxy.Create<IAdvertisingInternalRewardedAd, UrlAdapter>();
        ((UrlAdapter)(object)adapter).Url = url;
        // Only the rewarded type gets a slot, and its name is the one expected in the log lines.
        var manager = new AdSlotManager(new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_TUMBRA_REW" } }, null);
        return new AdTypeApiRewardedAd(service, adapter, manager);
    }

    /// <summary>
    /// Answers the image address and gives defaults for everything else, so nothing beyond the
    /// address comes from the adapter.
    /// </summary>
    public class UrlAdapter : DispatchProxy
    {
        public string Url { get; set; } = string.Empty;

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IAdvertisingInternalRewardedAd.GetRewardedAdOfferImageUrl))
            {
                return Url;
            }

            var returnType = targetMethod?.ReturnType;
            return returnType is { IsValueType: true } && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        }
    }
}
