/*
 * Covers small helpers of the ad engine: reading the privacy record from JSON, the logger's
 * switches, turning empty text into null and classifying failed web requests. The tests are
 * independent of each other and call the helpers directly. Only the logger test needs the
 * recording interop, because switching the logger also calls the SDK. Logger and NativeInterface
 * hold static state, so Dispose resets both before the recorder is removed.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class EngineUtilitiesTests : IDisposable
{
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();

    public void Dispose()
    {
        Logger.Reset();
        NativeInterface.Reset();
        bridge.Dispose();
    }

    /// <summary>
    /// Missing members keep their defaults: false for the two GDPR flags, true for CCPA consent and
    /// 0 for the timestamp. The second row sets each to something else, needs a 64-bit timestamp
    /// and carries an unknown member, which is ignored.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false, true, 0L)]
    [InlineData("{\"gdprConsent\":true,\"isSubjectToGDPR\":true,\"ccpaConsent\":false,\"timestamp\":1700000000000,\"other\":\"x\"}", true, true, false, 1700000000000L)]
    [InlineData("{\"isSubjectToGDPR\":true}", false, true, true, 0L)]
    public void The_privacy_record_reads_its_members_and_keeps_defaults_for_missing_ones(string json, bool gdpr, bool subject, bool ccpa, long timestamp)
    {
        var policy = KelvanePrivacyPolicy.CreateFromJSON(json)!;

        Assert.Equal((gdpr, subject, ccpa, timestamp), (policy.IsPlayerGDPRConsent, policy.IsSubjectToGDPR, policy.IsPlayerCCPAConsent, policy.Timestamp));
        Assert.Null(KelvanePrivacyPolicy.CreateFromJSON(null));
    }

    [Fact]
    public void Warnings_are_silent_until_the_logger_is_enabled_which_switches_the_sdk_log_at_once()
    {
        using var log = new LogCapture();
        NativeInterface.Initialize();
        bridge.Calls.Clear();

        // Must leave no entry while the logger is off; the text is dropped and not kept for later,
        // as the single "after" below confirms.
        Logger.LogWarning("before");
        Assert.Empty(log.Entries);
        Assert.False(Logger.Enabled);

        Logger.Enabled = true;
        Assert.Equal(new[] { "Bool:true" }, Assert.Single(bridge.SdkCalls, c => c.Method == "enableLog").ArgTexts);
        Logger.LogWarning("after");
        Assert.Equal("after", Assert.Single(log.Messages(LogChannel.Warning)));

        Logger.MemoryLogEnabled = true;
        Assert.Equal(new[] { "Bool:true" }, Assert.Single(bridge.SdkCalls, c => c.Method == "enableMemoryLog").ArgTexts);
    }

    /// <summary>
    /// Only null and the empty string become null; a lone space is real text and stays.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData(" ", " ")]
    [InlineData("slot", "slot")]
    public void Empty_texts_become_none(string? value, string? expected)
    {
        Assert.Equal(expected, Utils.EmptyStringToNull(value));
    }

    [Fact]
    public void Request_checks_are_false_for_no_request_and_tell_connection_from_protocol_errors()
    {
        Assert.False(EngineWebRequestHelper.IsConnectionError(null));
        Assert.False(EngineWebRequestHelper.IsProtocolError(null));

        // The text is no valid address, so the request fails without a server's answer and counts
        // as a connection error.
        using var request = new EngineWebRequest(EngineWebRequest.Get, "not a url");
        request.Send();
        // Polls for at most about two seconds, 200 times 10 ms, so a request that never finishes
        // fails the assertions below and does not hang the run.
        for (var i = 0; i < 200 && !request.IsDone; i++)
        {
            Thread.Sleep(10);
        }

        Assert.True(EngineWebRequestHelper.IsConnectionError(request));
        Assert.False(EngineWebRequestHelper.IsProtocolError(request));
    }
}
