/*
 * Covers KxtProxyService, which obtains a studio token and then an integration token from the
 * gateway, keeps both in memory and stores them encrypted for later runs. A caching task fetches
 * them in the background after the start and retries with growing waits, until it succeeds or a
 * service call cancels it. The tests move the device clock, restart the service tier and damage
 * the stored data or the key file to see when tokens are reused and when they are fetched again.
 * KxtTokenCipher is also tested by itself. Frames advance only through the host, so a finished
 * task or a null CacheTask marks the end of the work.
 */
using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxtProxy;

public sealed class KxtProxyServiceTests : SuiteGatewayTest
{
    /// <summary>
    /// Persistence keys of the two stored tokens. They end in "generic", the same target that the
    /// token requests name.
    /// </summary>
    private const string VqKey = "VQJWT_TOKEN_KEY_generic";
    private const string KxKey = "KXJWT_TOKEN_KEY_generic";
    /// <summary>
    /// Start of the simulated time; the expiry tests move the clock relative to it.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Not readonly, because each simulated restart replaces it with a new tier.
    /// </summary>
    private SuiteTier tier;

    /// <summary>
    /// Logging, clock and gateway tokens are set up before the tier is loaded, so they are in place
    /// before a test starts the proxy. The full log is needed because many tests follow the caching
    /// task by its lines.
    /// </summary>
    public KxtProxyServiceTests()
    {
        LogEverything();
        VqDateTime.DeviceClock = () => T0;
        Gateway.Token = "studio-token-text-1";
        Gateway.IntegrationToken = "integration-token-text-1";
        tier = SuiteTier.Load();
    }

    private string KeyFile => Path.Combine(Host.DataFolder, KxtTokenCipher.KeyFileName);

    [Fact]
    public void A_cold_start_fetches_both_tokens_keeps_them_in_memory_and_stores_them_encrypted()
    {
        var proxy = StartProxy();
        // CacheTask turns null once the background task has ended, so both tokens have been
        // fetched and stored after this wait.
        Host.StepUntil(() => proxy.Internal.CacheTask == null, "the caching task");

        // The order is forced by the protocol: the integration request carries the studio token as
        // its bearer value, so the studio token must come first.
        Assert.Equal(["POST /get-auth-token", "POST /get-integration-auth-token"], Gateway.Requests.Select(r => r.ToString()));
        var studio = Gateway.Requests[0];
        var integration = Gateway.Requests[1];
        Assert.False(studio.Headers.ContainsKey("Authorization"));
        Assert.Equal("Bearer studio-token-text-1", integration.Headers["Authorization"]);
        string[] common = ["requestTimestamp", "appId", "appVersion", "userId", "platform", "sdkVersion"];
        // Both sides are sorted, so this checks the exact set of properties and not their order.
        // Only the integration request adds a payload.
        Assert.Equal(common.Append("target").Order(), Keys(studio.JsonBody()));
        Assert.Equal(common.Append("target").Append("payload").Order(), Keys(integration.JsonBody()));
        foreach (var body in new[] { studio.JsonBody(), integration.JsonBody() })
        {
            Assert.Equal(["generic"], body.GetProperty("target").EnumerateArray().Select(t => t.GetString()));
            Assert.Equal(tier.User.GetUserId(), body.GetProperty("userId").GetString());
            Assert.Equal("android", body.GetProperty("platform").GetString());
            Assert.Equal("1.4.0", body.GetProperty("sdkVersion").GetString());
            Assert.Equal(StudioBackendTest.AppId, body.GetProperty("appId").GetString());
            Assert.Equal(T0.ToEpochSeconds(), body.GetProperty("requestTimestamp").GetInt64());
        }

        // Compared as raw text, which fixes the order of the properties and shows that networkId
        // is a string and not a number.
        Assert.Equal("{\"appId\":\"tessar-test-app\",\"networkId\":\"50\"}", integration.JsonBody().GetProperty("payload").GetRawText());

        // The run after the fetch answered Done.
        Assert.Equal(["begin process.", "ended with successful result.", "done."], CachingLines().Where(l => !l.EndsWith("in progress...", StringComparison.Ordinal)));

        // In memory: answered inside the call, "JWT." taken off the answer and put back in the header value.
        var kx = proxy.GetKxJwtTokenAsync();
        var vq = proxy.GetVqJwtTokenAsync();
        Assert.Equal("integration-token-text-1", ResultOf(kx)!.TokenString);
        Assert.Equal("JWT.integration-token-text-1", ResultOf(kx)!.GetAuthorizationHeaderValue());
        Assert.Equal("Bearer studio-token-text-1", ResultOf(vq)!.GetAuthorizationHeaderValue());
        // Still the two requests of the start, so both token calls above were answered from
        // memory.
        Assert.Equal(2, Gateway.Requests.Count);

        // Stored under both keys, but never as the token text, and no log line shows a token.
        foreach (var (key, text) in new[] { (VqKey, "studio-token-text-1"), (KxKey, "integration-token-text-1") })
        {
            // The stored form is JSON with the encrypted text and the creation time; the latter is
            // what a later run needs to judge the token's age.
            using var stored = JsonDocument.Parse(tier.Persistency.GetString(key, null)!);
            Assert.Equal(["createdAt", "tokenString"], Keys(stored.RootElement));
            Assert.StartsWith("v2:", stored.RootElement.GetProperty("tokenString").GetString(), StringComparison.Ordinal);
            // Searches the whole preferences file, so a token left under another key would be
            // found too.
            Assert.DoesNotContain(text, File.ReadAllText(Host.Runtime.Preferences.FilePath), StringComparison.Ordinal);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(text, StringComparison.Ordinal));
        }

        // File.GetUnixFileMode is not supported on Windows. Elsewhere only the owner may read or
        // write the key file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        }

        // The key must not lie beside the values it protects, or a copy of the preferences file
        // alone would be enough to decrypt them.
        Assert.DoesNotContain(File.ReadAllText(KeyFile).Trim(), File.ReadAllText(Host.Runtime.Preferences.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_values_of_one_token_differ_from_their_first_block_on_and_both_decrypt()
    {
        var cipher = new KxtTokenCipher(() => Host.DataFolder);
        const string token = "a-token-long-enough-to-fill-three-cipher-blocks-of-sixteen-bytes";

        // A value splits at its colons into a version mark, a part that changes with each
        // encryption, and Base64 data. Base64 has no colon, so the split is unambiguous.
        var first = cipher.Encrypt(token)!.Split(':');
        var second = cipher.Encrypt(token)!.Split(':');

        Assert.NotEqual(first[1], second[1]);
        // Sixteen bytes are one cipher block. If the first blocks matched, equal tokens could be
        // recognised by comparing stored values.
        Assert.NotEqual(Convert.FromBase64String(first[2])[..16], Convert.FromBase64String(second[2])[..16]);
        Assert.Equal(token, cipher.Decrypt(string.Join(":", first), out _));
        Assert.Equal(token, cipher.Decrypt(string.Join(":", second), out _));

        // Another installation's key, or a damaged value, gives no token.
        var other = new KxtTokenCipher(() => Path.Combine(Host.DataFolder, "other"));
        // The other folder has no key file, and decrypting does not create one: a new key could
        // not read an old value anyway.
        Assert.Null(other.Decrypt(string.Join(":", first), out var why));
        Assert.Equal("there is no key file", why);
        var damaged = first.ToArray();
        // Replaces the first character with one that is certain to differ: an "A" becomes "B",
        // anything else becomes "A". The text stays valid Base64, so the refusal is not a mere
        // decoding error.
        damaged[2] = (damaged[2][0] == 'A' ? "B" : "A") + damaged[2][1..];
        Assert.Null(cipher.Decrypt(string.Join(":", damaged), out why));
        Assert.NotNull(why);
    }

    [Fact]
    public void Every_change_of_one_digit_of_the_key_file_makes_every_stored_value_fail_its_check()
    {
        var cipher = new KxtTokenCipher(() => Host.DataFolder);
        var tokens = Enumerable.Range(0, 8).Select(i => "eyJhbGciOiJIUzI1NiJ9.token-" + i).ToArray();
        var values = tokens.Select(t => cipher.Encrypt(t)!).ToArray();
        // Read only after the values were encrypted, because the first encryption creates the key
        // file.
        var key = File.ReadAllText(KeyFile);
        Assert.Matches("^[0-9a-f]{128}$", key);

        // Counts the refusals, so a loop that skipped its work could not pass unnoticed.
        var refused = 0;
        for (var position = 0; position < key.Length; position++)
        {
            foreach (var digit in "0123456789abcdef")
            {
                // Writing the digit already there would leave the key intact, so each position has
                // 15 changes to try.
                if (digit == key[position])
                {
                    continue;
                }

                // The same cipher object is used throughout, so it has to read the changed file at
                // each call and must not go on using a key it read before.
                File.WriteAllText(KeyFile, key[..position] + digit + key[(position + 1)..]);
                foreach (var value in values)
                {
                    // Never a token, garbage or not: the value's check fails and the token is fetched again.
                    Assert.Null(cipher.Decrypt(value, out var why));
                    Assert.Equal("it was not made with this installation's key, or it is damaged", why);
                    refused++;
                }
            }
        }

        // 128 positions times 15 other digits times 8 values makes 15,360 refusals.
        Assert.Equal(128 * 15 * values.Length, refused);
        File.WriteAllText(KeyFile, key);
        // With the first key restored all eight values decrypt again, so the refusals came from
        // the changed digits and not from harm done to the values.
        Assert.Equal(tokens, values.Select(v => cipher.Decrypt(v, out _)));

        // A value of the earlier form, whose keys were the halves of the file, is not read.
        var earlier = "v1" + values[0][2..];
        // Only the version mark was exchanged, "v2" for "v1", while the rest is intact. The reason
        // returned differs from that of a failed check, so the form is judged before the content.
        Assert.Null(cipher.Decrypt(earlier, out var old));
        Assert.Equal("it is not in the stored form", old);
    }

    [Fact]
    public void A_restart_within_a_day_sends_nothing_and_one_after_a_day_fetches_both_again()
    {
        var first = StartProxy();
        Host.StepUntil(() => first.Internal.CacheTask == null, "the first run's caching");
        var storedVq = tier.Persistency.GetString(VqKey, null);
        var storedKx = tier.Persistency.GetString(KxKey, null);

        // Exactly 86,400 seconds, one full day, still counts as valid; the limit is crossed at
        // 86,401, which the third run uses. The clock is moved before the restart, so the new run
        // sees the later time from its start.
        VqDateTime.DeviceClock = () => T0.AddSeconds(86_400);
        Restart();
        Log.Clear();
        var second = StartProxy();
        Host.StepUntil(() => second.Internal.CacheTask == null, "the second run's caching");
        // Both requests date from the first run; the second run added none.
        Assert.Equal(2, Gateway.Requests.Count);

        // Served from storage inside the first run, so the second run is the last.
        Assert.Equal(["begin process.", "ended with successful result.", "done."], CachingLines());
        Assert.True(Log.Contains("The token retrieved from the database: " + KxKey));
        // A usable integration token is enough by itself, so the studio token is not even looked
        // up in storage.
        Assert.False(Log.Contains(VqKey));

        VqDateTime.DeviceClock = () => T0.AddSeconds(86_401);
        // New texts let the last assertion tell a fetched token from a stored one.
        Gateway.Token = "studio-token-text-2";
        Gateway.IntegrationToken = "integration-token-text-2";
        Restart();
        Log.Clear();
        var third = StartProxy();
        Host.StepUntil(() => third.Internal.CacheTask == null, "the third run's caching");
        Assert.True(Log.Contains("The token in database has expired: " + KxKey));
        Assert.True(Log.Contains("The token in database has expired: " + VqKey));
        // Two requests from the first run and two from this one: both tokens were stored together,
        // so they expire together.
        Assert.Equal(4, Gateway.Requests.Count);
        Assert.NotEqual(storedVq, tier.Persistency.GetString(VqKey, null));
        Assert.NotEqual(storedKx, tier.Persistency.GetString(KxKey, null));
        Assert.Equal("integration-token-text-2", ResultOf(third.GetKxJwtTokenAsync())!.TokenString);
    }

    [Fact]
    public void Tokens_held_in_memory_for_more_than_a_day_are_fetched_again_by_the_next_call_of_the_same_run()
    {
        var proxy = StartProxy();
        Host.StepUntil(() => proxy.Internal.CacheTask == null, "the caching task");

        VqDateTime.DeviceClock = () => T0.AddSeconds(86_400);
        // ResultOf fails on an unfinished task, and no frame is stepped here, so the token must
        // come straight from memory. One second later it no longer does.
        Assert.Equal("integration-token-text-1", ResultOf(proxy.GetKxJwtTokenAsync())!.TokenString);
        Assert.Equal(2, Gateway.Requests.Count);

        VqDateTime.DeviceClock = () => T0.AddSeconds(86_401);
        Gateway.Token = "studio-token-text-2";
        Gateway.IntegrationToken = "integration-token-text-2";
        var again = proxy.GetKxJwtTokenAsync();
        Host.StepUntil(() => again.IsCompleted, "the new tokens");

        Assert.Equal("integration-token-text-2", ResultOf(again)!.TokenString);
        // Skips the two requests of the start. The refresh renews the studio token as well, again
        // ahead of the integration token.
        Assert.Equal(["POST /get-auth-token", "POST /get-integration-auth-token"], Gateway.Requests.Skip(2).Select(r => r.ToString()));
    }

    [Fact]
    public void Two_calls_in_one_frame_make_one_request_per_kind_and_the_first_caller_is_served_first()
    {
        var proxy = StartProxy();
        var journal = new List<string>();
        // Counts the steps of the wait below and is written into each journal entry, so the
        // entries show when each caller was served.
        var frame = 0;

        // The first call cancels the caching task before its first run.
        proxy.GetKxJwtToken(t => journal.Add("first " + t.TokenString + " @" + frame), () => journal.Add("first failed"));
        proxy.GetKxJwtToken(t => journal.Add("second " + t.TokenString + " @" + frame), () => journal.Add("second failed"));
        // The condition doubles as the frame counter, as it is evaluated again while the host
        // steps; it ends when both callers have been answered.
        Host.StepUntil(() =>
        {
            frame++;
            return journal.Count == 2;
        }, "both callers");

        Assert.StartsWith("first integration-token-text-1 @", journal[0], StringComparison.Ordinal);
        Assert.StartsWith("second integration-token-text-1 @", journal[1], StringComparison.Ordinal);
        // The text after "@" is the frame number. It must be strictly greater for the second
        // caller, who is therefore served in a later frame, not just later in the same one.
        Assert.True(int.Parse(journal[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) > int.Parse(journal[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["POST /get-auth-token", "POST /get-integration-auth-token"], Gateway.Requests.Select(r => r.ToString()));
        Assert.True(Log.Contains("A VQJWT retrieval already in progress. Waiting for the previous task to complete."));
        Assert.True(Log.Contains("A KXJWT retrieval already in progress. Waiting for the previous task to complete."));
        Assert.True(Log.Contains("KXJWT retrieval result in success for waiting Task."));
        Assert.Null(proxy.Internal.CacheTask);
        // The cancelled caching task left no begin line, so the single pair of requests belongs to
        // the callers.
        Assert.DoesNotContain(CachingLines(), l => l == "begin process.");
    }

    [Fact]
    public void After_a_failure_a_new_call_sends_a_new_request_and_waiters_of_the_failed_one_fail()
    {
        var proxy = StartProxy();
        // Set before the first token call, so the request shared by both callers below is the one
        // that fails.
        Gateway.AuthTokenAnswer = FakeAnswer.Html(503);
        var outcomes = new List<string>();

        proxy.GetVqJwtToken(_ => outcomes.Add("first ok"), () => outcomes.Add("first failed"));
        proxy.GetVqJwtToken(_ => outcomes.Add("waiter ok"), () => outcomes.Add("waiter failed"));
        Host.StepUntil(() => outcomes.Count == 2, "both failures");
        // The waiter shares the fate of the request it waited for instead of sending its own, and
        // it hears of it after the first caller.
        Assert.Equal(["first failed", "waiter failed"], outcomes);
        Assert.True(Log.Contains(LogChannel.Warning, "Cannot get VQJWT token: "));
        Assert.True(Log.Contains("VQJWT retrieval has failed for waiting Task."));
        // A failed fetch leaves nothing in storage that a later run could mistake for a token.
        Assert.False(tier.Persistency.HasKey(VqKey));

        // Null takes the prepared failure away, and the gateway hands out its token again.
        Gateway.AuthTokenAnswer = null;
        var again = proxy.GetVqJwtTokenAsync();
        Host.StepUntil(() => again.IsCompleted, "the new request");
        Assert.Equal("studio-token-text-1", ResultOf(again)!.TokenString);
        // One request for the first caller and the waiter together, and one for the new call.
        Assert.Equal(2, Gateway.Requests.Count);
    }

    [Fact]
    public void With_the_gateway_down_the_task_waits_longer_after_each_failure_until_a_service_call_cancels_it()
    {
        // Set before the proxy is started, so that its requests go to an address where nothing
        // listens and the connection is refused.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl());
        var proxy = StartProxy();
        // Frame numbers at which a run of the caching task began and at which it was put off; the
        // waits are worked out from these two lists.
        var begins = new List<int>();
        var retries = new List<int>();
        var seen = 0;
        var inFlight = false;
        // Ends at the eighth postponement, which leaves seven complete waits. The limit of 40,000
        // frames keeps the test from running on if the retries stop.
        for (var frame = 1; retries.Count < 8 && frame < 40_000; frame++)
        {
            Host.Step();
            var entries = Log.Entries;
            // Only entries added since the previous frame are looked at, so each line is booked
            // once and under the frame in which it appeared.
            foreach (var (_, message) in entries.Skip(seen))
            {
                if (message.Contains("Caching Tokens begin process.", StringComparison.Ordinal))
                {
                    begins.Add(frame);
                    // Marks a request as under way, so the loop sleeps only then and runs through
                    // the long waits at full speed.
                    inFlight = true;
                }
                else if (message.Contains("Caching Tokens ended with failure result.", StringComparison.Ordinal))
                {
                    inFlight = false;
                }
                else if (message.Contains("Caching Tokens failed. Going to reschedule.", StringComparison.Ordinal))
                {
                    retries.Add(frame);
                }
            }

            seen = entries.Count;
            if (inFlight)
            {
                // Only the refused connection's answer is waited for in real time.
                Thread.Sleep(1);
            }
        }

        Assert.Equal(1, begins[0]);
        // Each postponement is paired with the next begin: the first retry with the second begin,
        // and so on. The waits grow from 45 to 3600 frames, and the repeated 3600 shows that they
        // stop growing there.
        Assert.Equal([45, 75, 150, 450, 900, 3600, 3600], retries.Take(7).Zip(begins.Skip(1), (retry, begin) => begin - retry));
        Assert.True(Log.Contains(LogChannel.Warning, "Cannot get VQJWT token: "));
        Assert.Empty(Gateway.Requests);

        var call = proxy.GetVqJwtTokenAsync();
        Host.StepUntil(() => call.IsCompleted, "the service call");
        // An unreachable gateway gives the awaiting caller a null token, not an exception.
        Assert.Null(ResultOf(call));
        Log.Clear();
        // 8000 frames are more than twice the longest wait of 3600, so a caching task that was
        // still scheduled would have logged something.
        Host.StepFrames(8000);
        Assert.Empty(CachingLines());
    }

    /// <summary>
    /// Each row pairs an answer with the line it must log. "empty" is a marker for an answer
    /// without a body. The array row holds the property name only as an element, the next to last
    /// row is cut off inside its string, and the last holds the bare "JWT." prefix, with no token
    /// left once that is taken off.
    /// </summary>
    public static TheoryData<string, string> MalformedIntegrationAnswers => new()
    {
        { "empty", "Json data is empty." },
        { "{}", "Json data does not contains integrationAuthToken." },
        { "[\"integrationAuthToken\"]", "Json data does not contains integrationAuthToken." },
        { "{\"integrationAuthToken\":\"\"}", "Integration auth token is empty." },
        { "{\"integrationAuthToken\":7}", "Json deserialization have failed: " },
        { "{\"integrationAuthToken\":\"JWT.", "Json deserialization have failed: " },
        { "{\"integrationAuthToken\":\"JWT.\"}", "Cannot get KXJWT token: " },
    };

    [Theory]
    [MemberData(nameof(MalformedIntegrationAnswers))]
    public void Malformed_integration_answers_log_their_error_and_fail(string answer, string line)
    {
        Gateway.IntegrationTokenAnswer = answer == "empty" ? FakeAnswer.Status(200) : FakeAnswer.Text(answer, 200, "application/json");
        var proxy = StartProxy();

        var task = proxy.GetKxJwtTokenAsync();
        Host.StepUntil(() => task.IsCompleted, "the failure");

        Assert.Null(ResultOf(task));
        // The expected line is passed as the message too, so a failing row shows which text was
        // missing.
        Assert.True(Log.Contains(line), line);
        Assert.True(Log.Contains(LogChannel.Warning, "Cannot get KXJWT token: Cannot parse error response"));
        Assert.False(tier.Persistency.HasKey(KxKey));
        // Only the second answer was malformed, so the studio token fetched before it is kept and
        // need not be requested again.
        Assert.True(tier.Persistency.HasKey(VqKey));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("studio-token-text-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("deleted key file")]
    [InlineData("key file that is not a key")]
    [InlineData("key file with one digit changed")]
    [InlineData("value that does not decrypt")]
    [InlineData("stored text that does not parse")]
    public void A_stored_token_that_cannot_be_used_is_logged_without_its_value_and_fetched_again(string damage)
    {
        var first = StartProxy();
        Host.StepUntil(() => first.Internal.CacheTask == null, "the first run's caching");
        // What storage holds after the damage; later the log is searched for it, as even an
        // unusable value must not be printed.
        string damaged;
        switch (damage)
        {
            case "deleted key file":
                File.Delete(KeyFile);
                damaged = tier.Persistency.GetString(KxKey, null)!;
                break;
            case "key file that is not a key":
                // The recognisable words make a leak visible: if the content of the key file were
                // logged, the search for "secret-fragment" below would find it.
                File.WriteAllText(KeyFile, "secret-fragment, not hex");
                damaged = tier.Persistency.GetString(KxKey, null)!;
                break;
            case "key file with one digit changed":
                var key = File.ReadAllText(KeyFile);
                // Changes one digit and keeps the file at 128 hex digits, so it still looks like a
                // key and only the check of the stored value can notice.
                File.WriteAllText(KeyFile, key[..5] + (key[5] == '0' ? '1' : '0') + key[6..]);
                damaged = tier.Persistency.GetString(KxKey, null)!;
                break;
            case "value that does not decrypt":
                var record = JsonDocument.Parse(tier.Persistency.GetString(KxKey, null)!).RootElement;
                var parts = record.GetProperty("tokenString").GetString()!.Split(':');
                // The text is exactly 16 bytes, one whole cipher block, so the value is not
                // refused merely for an odd length. The other parts and the creation time are
                // kept, so neither form nor age is the reason either.
                parts[2] = Convert.ToBase64String(Encoding.UTF8.GetBytes("sixteen byte blk"));
                damaged = "{\"tokenString\":\"" + string.Join(":", parts) + "\",\"createdAt\":" + record.GetProperty("createdAt").GetRawText() + "}";
                tier.Persistency.SetString(KxKey, damaged, true);
                break;
            default:
                // Cut off in the middle of the string, so the record fails as JSON before any
                // decryption is tried.
                damaged = "{\"tokenString\":\"v2:secret-fragment";
                tier.Persistency.SetString(KxKey, damaged, true);
                break;
        }

        Restart();
        Log.Clear();
        var second = StartProxy();
        Host.StepUntil(() => second.Internal.CacheTask == null, "the second run's caching");

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(damaged, StringComparison.Ordinal) || e.Message.Contains("secret-fragment", StringComparison.Ordinal));
        // Only a record that does not parse is set aside under the suffixed key; a record that
        // parses but does not decrypt is not.
        Assert.Equal(damage == "stored text that does not parse", tier.Persistency.HasKey(KxKey + StoredRecordReader.UnreadableSuffix));
        Assert.True(Log.Contains(damage == "stored text that does not parse" ? "The stored record under \"" + KxKey + "\" cannot be read" : "The stored token under \"" + KxKey + "\" cannot be used"));

        // Fetched again: the integration token always, the studio token too when the key was gone.
        var keyGone = damage.Contains("key file", StringComparison.Ordinal);

        // Every integration request carries the studio token the gateway gave, never one decrypted to garbage.
        Assert.All(Gateway.Requests.Where(r => r.ToString() == "POST /get-integration-auth-token"),
            r => Assert.Equal("Bearer studio-token-text-1", r.Headers["Authorization"]));
        // Three rows touch the key file, which makes both stored tokens useless: two requests from
        // the first run and two new ones. The other two rows damage only the integration record,
        // so the studio token still comes from storage and one new request is enough, 2 + 1 = 3.
        Assert.Equal(keyGone ? 4 : 3, Gateway.Requests.Count);
        if (damage == "key file that is not a key")
        {
            Assert.True(Log.Contains(LogChannel.Error, "The token key file is not a key file"));
            // An invalid key file is replaced with a newly made key, so the tokens fetched in this
            // run can be stored again.
            Assert.Matches("^[0-9a-f]{128}$", File.ReadAllText(KeyFile));
        }

        Assert.Equal("POST /get-integration-auth-token", Gateway.Requests[^1].ToString());
        // The third run shows that the recovery lasts: the tokens stored by the second run are
        // readable, and the number of requests stays as it was.
        Restart();
        Log.Clear();
        var third = StartProxy();
        Host.StepUntil(() => third.Internal.CacheTask == null, "the third run's caching");
        Assert.True(Log.Contains("The token retrieved from the database: " + KxKey));
        Assert.Equal(keyGone ? 4 : 3, Gateway.Requests.Count);
    }

    [Fact]
    public void Without_an_application_id_the_proxy_fails_to_start_and_the_rest_of_its_batch_loads()
    {
        tier = SuiteTier.Restart(withTessarAppId: false);
        var proxy = new KxtProxyService();

        // The proxy stands between services that need nothing from it and a probe placed after it,
        // so the assertions show that its failure neither undoes the earlier ones nor stops the
        // later one.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IKxApiService), new KxApiService()),
            new KeyValuePair<Type, IService>(typeof(IKxIdService), new KxIdService()),
            new KeyValuePair<Type, IService>(typeof(IKxtProxyService), proxy),
            new KeyValuePair<Type, IService>(typeof(ProbeLaterService), new ProbeLaterService()),
        ]);

        Assert.False(ServiceLocator.Instance.HasService<IKxtProxyService>());
        Assert.True(ServiceLocator.Instance.HasService<IKxApiService>());
        Assert.True(ServiceLocator.Instance.HasService<IKxIdService>());
        Assert.True(ServiceLocator.Instance.HasService<ProbeLaterService>());
        Assert.True(Log.Contains("60400002"));
        var error = Assert.Throws<VxException>(() => proxy.Internal.Validate(false));
        Assert.Equal(VxCoreErrors.ServiceParametersAreNotSetInContext, error.ErrorCode);
        // Gives a caching task time to run, had the failed proxy left one behind.
        Host.StepFrames(40);
        Assert.Empty(Gateway.Requests);
    }

    [Fact]
    public void A_missing_service_or_an_empty_target_list_raises_before_any_request()
    {
        var proxy = StartProxy();
        var empty = proxy.Internal.GetKxJwtTokenAsync([]);
        // The task has already faulted when it is returned, as no frame was stepped; Exception
        // would be null otherwise.
        Assert.IsType<ArgumentException>(empty.Exception!.InnerException);

        // Takes the dependency away after a proper start, so the check must happen at each call
        // and not only while starting.
        proxy.Internal.SetPersistencyService(null);
        var missing = proxy.GetVqJwtTokenAsync();
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, Assert.IsType<VxException>(missing.Exception!.InnerException).ErrorCode);
        // The callback form throws at the call itself, where the awaitable form returns a faulted
        // task. This holds even though no callbacks were given.
        Assert.Throws<VxException>(() => proxy.GetKxJwtToken(null, null));
        Host.StepFrames(5);
        Assert.Empty(Gateway.Requests);
    }

    /// <summary>Stands for the services after the proxy in its tier.</summary>
    private sealed class ProbeLaterService : AbstractService, IService
    {
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    private static T ResultOf<T>(Task<T> task)
    {
        // Checked first because reading Result of an unfinished task would block the very thread
        // that steps the host.
        Assert.True(task.IsCompletedSuccessfully, "the task was expected to have completed with a value");
        return task.Result;
    }

    /// <summary>
    /// Sorted, so callers compare sets of names and must sort their expected names in the same way.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).Order();

    private KxtProxyService StartProxy() => SuiteTier.Add<IKxtProxyService, KxtProxyService>(new KxtProxyService());

    /// <summary>
    /// The fields of the test must follow the restart, or storage would be read through the tier
    /// that was replaced.
    /// </summary>
    private void Restart() => tier = SuiteTier.Restart();

    /// <summary>The caching task's lines so far, without their common head.</summary>
    private List<string> CachingLines() => Log.Entries
        .Select(e => e.Message)
        .Where(m => m.Contains("Caching Tokens ", StringComparison.Ordinal))
        .Select(m => m[(m.IndexOf("Caching Tokens ", StringComparison.Ordinal) + "Caching Tokens ".Length)..])
        .ToList();
}
