/*
 * Checks how the analytics adapter base reads settings from the "AnalyticsService" context
 * section, by driving a small subclass that exposes the inherited readers. Each row of the main
 * theory stores one value or none, runs one reader on a target with a known starting value, then
 * compares the answer, the target afterwards and the Error line. Errors are read back from a log
 * capture that exists before the reader runs. The other tests cover a missing section, the
 * currency fallback, the option bits and what the base answers when nothing is overridden.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Xunit;
using Context = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class AbstractAnalyticsAdapterTests : FrameworkStateTest
{
    /// <summary>
    /// As a stored value this means nothing is written at all, which has to differ from null,
    /// because null is itself stored and follows other rules.
    /// </summary>
    private const string Absent = "<absent>";
    /// <summary>
    /// As an expected value this means the target keeps what it held before the read. Null can't
    /// say that, since null is a legal result under Nullable.
    /// </summary>
    private const string Unchanged = "<unchanged>";
    private const string Key = "Probe";
    private const string Mandatory = "The context does not contain mandatory property 'Probe'. Analytics Service will not be initialized.";

    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// An absent key answers true and leaves the target alone, unless Required is set. A present
    /// value that is null or of another type fails and leaves the target alone, unless Nullable is
    /// set: then the answer is true and the target becomes null, even next to Required, as with 42
    /// read as text. Nothing is converted: "RunOffline" is no enum, "true" is no bool, and a map of
    /// objects is no map of strings.
    /// </summary>
    public static TheoryData<string, object?, ConfigOptions, bool, object?, string?> Readings => new()
    {
        // reader, stored value, options, answer, target afterwards, Error line
        { "text", Absent, ConfigOptions.None, true, Unchanged, null },
        { "text", Absent, ConfigOptions.Nullable, true, Unchanged, null },
        { "text", Absent, ConfigOptions.Required, false, Unchanged, Mandatory },
        { "text", "x", ConfigOptions.Required, true, "x", null },
        { "text", null, ConfigOptions.None, false, Unchanged, Invalid("System.String") },
        { "text", null, ConfigOptions.Nullable, true, null, null },
        { "text", 42, ConfigOptions.Required, false, Unchanged, Invalid("System.String") },
        { "text", 42, ConfigOptions.Nullable | ConfigOptions.Required, true, null, null },
        { "map", new Dictionary<string, string> { ["a"] = "b" }, ConfigOptions.None, true, new Dictionary<string, string> { ["a"] = "b" }, null },
        { "map", new Dictionary<string, object> { ["a"] = "b" }, ConfigOptions.None, false, Unchanged, Invalid("System.Collections.Generic.Dictionary`2[System.String,System.String]") },
        { "enum", ATTAttributionAdapterRunMode.RunOffline, ConfigOptions.None, true, ATTAttributionAdapterRunMode.RunOffline, null },
        { "enum", "RunOffline", ConfigOptions.None, false, Unchanged, Invalid("Velmora.Framework.Services.Analytics.ATTAttributionAdapterRunMode") },
        { "enum", 2, ConfigOptions.Nullable, true, null, null },
        { "enum", Absent, ConfigOptions.Required, false, Unchanged, Mandatory },
        { "bool", false, ConfigOptions.None, true, false, null },
        { "bool", "true", ConfigOptions.None, false, Unchanged, Invalid("System.Boolean") },
        { "bool", null, ConfigOptions.None, false, Unchanged, Invalid("System.Boolean") },
        { "bool", null, ConfigOptions.Nullable, true, null, null },
        { "bool", Absent, ConfigOptions.None, true, Unchanged, null },
        { "bool", Absent, ConfigOptions.Required, false, Unchanged, Mandatory },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_context_readers_follow_the_presence_type_and_option_rules(string reader, object? stored, ConfigOptions options, bool answer,
        object? expected, string? error)
    {
        var context = Context.GetInstance();
        // The section is made for every row, the absent ones too, so those rows test a missing key
        // and not a missing section.
        context.CreateContext("AnalyticsService", false);
        // The static Equals accepts null, so a null row goes on to PutData and is stored as a
        // present null.
        if (!Equals(stored, Absent))
        {
            context.PutData("AnalyticsService", Key, stored, true);
        }

        var probe = new ReaderProbe();
        var (result, target, before) = probe.Read(reader, options);

        Assert.Equal(answer, result);
        // An unchanged row is compared with the starting value the probe reports, because that
        // value differs from reader to reader.
        Assert.Equal(Equals(expected, Unchanged) ? before : expected, target);
        var errors = _log.Messages(LogChannel.Error).ToList();
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Only the end of the line is compared, so a prefix put before the message doesn't
            // matter, but exactly one Error line may match.
            Assert.Single(errors, m => m.EndsWith(error, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_a_section_every_key_counts_as_absent()
    {
        // No section is created first, and the reader answers with the same mandatory-property
        // line as for a key missing from an existing section.
        var (result, target, before) = new ReaderProbe().Read("text", ConfigOptions.Required);

        Assert.False(result);
        Assert.Equal(before, target);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.EndsWith(Mandatory, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "USD")]
    [InlineData("", "USD")]
    [InlineData("EUR", "EUR")]
    public void The_currency_is_the_parameters_one_or_us_dollars(string? code, string expected)
    {
        // Null stands for no parameters at all and "" for parameters without the currency key;
        // both must fall back to USD.
        var parameters = code == null ? null : code == "" ? new Dictionary<string, string>() : new Dictionary<string, string> { ["isoCurrencyCode"] = code };

        Assert.Equal(expected, AbstractAnalyticsAdapter.GetIsoCurrencyCode(parameters));
    }

    /// <summary>
    /// The rows separate an all-bits test from an any-bit test: Required alone must not satisfy
    /// Required and Nullable together, while None must satisfy None, which a check for a non-zero
    /// overlap would deny.
    /// </summary>
    [Theory]
    [InlineData(ConfigOptions.Required | ConfigOptions.Nullable, ConfigOptions.Required, true)]
    [InlineData(ConfigOptions.Required, ConfigOptions.Required | ConfigOptions.Nullable, false)]
    [InlineData(ConfigOptions.Nullable, ConfigOptions.Required, false)]
    [InlineData(ConfigOptions.None, ConfigOptions.None, true)]
    public void An_option_is_enabled_when_all_its_bits_are_set(ConfigOptions options, ConfigOptions option, bool enabled)
    {
        Assert.Equal(enabled, AbstractAnalyticsAdapter.IsOptionEnabled(options, option));
    }

    [Fact]
    public void The_base_answers_its_defaults()
    {
        var probe = new ReaderProbe();
        var service = new AnalyticsService([]);

        // The whole life cycle runs on the base's own methods, which must not throw. Neither Start
        // nor OnServiceReady makes the adapter ready, and Destroy doesn't let go of the service.
        probe.SetService(service);
        probe.Awake();
        probe.Start();
        probe.OnServiceReady();
        probe.Destroy();

        Assert.Same(service, probe.GetService());
        Assert.False(probe.IsReady());
        Assert.False(probe.IsFullyiOS14Compliant());
    }

    /// <summary>
    /// The type is written as Type.ToString gives it, generic arguments in brackets. For the bool
    /// and enum readers it is the underlying type, although their targets are nullable.
    /// </summary>
    private static string Invalid(string type) => "The context does not contain a valid Probe. It should be type of " + type + ".";

    /// <summary>An adapter that only reads the probe key through the base's readers.</summary>
    private sealed class ReaderProbe : AbstractAnalyticsAdapter
    {
        /// <summary>
        /// The accessors are empty, so handlers are dropped and the probe never raises these
        /// events.
        /// </summary>
        public override event Action? OnSessionEnding
        {
            add { }
            remove { }
        }

        public override event Action? OnSessionEnded
        {
            add { }
            remove { }
        }

        public override event Action? OnSessionCreated
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Each case starts its target at a value that differs from those the rows store, so a
        /// write can be told from no write. The starting value is returned as Before.
        /// </summary>
        public (bool Result, object? Target, object? Before) Read(string reader, ConfigOptions options)
        {
            switch (reader)
            {
                case "text":
                {
                    string? target = "before";
                    // Tuple elements are evaluated from left to right, so the reader has already
                    // changed the target by ref when the second element reads it. Swapping the two
                    // would report the old value.
                    return (SetConfigFromContext(ref target, Key, options), target, "before");
                }

                case "map":
                {
                    // The first map is kept in its own variable, because the reader may point the
                    // target at another map.
                    var initial = new Dictionary<string, string>();
                    Dictionary<string, string>? target = initial;
                    var result = SetConfigFromContext(ref target, Key, options);
                    return (result, target, initial);
                }

                case "enum":
                {
                    ATTAttributionAdapterRunMode? target = ATTAttributionAdapterRunMode.RunDisabled;
                    return (SetConfigEnumFromContext(ref target, Key, options), target, ATTAttributionAdapterRunMode.RunDisabled);
                }

                // Serves "bool", and would also take any reader name not listed above.
                default:
                {
                    bool? target = true;
                    return (SetConfigBoolFromContext(ref target, Key, options), target, true);
                }
            }
        }

        public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters) => null;

        public override void TrackRevenue(int amount, Dictionary<string, string>? parameters)
        {
        }

        public override void TrackEvent(string eventName, Dictionary<string, string>? payload)
        {
        }

        public override void AddConfigFromContext(string key, Func<string?> function)
        {
        }

        public override void RemoveConfigFromContext(string key)
        {
        }

        public override void DestroyAnalyticsData()
        {
        }

        public override void Enable(bool flag)
        {
        }

        public override string GetImplementationId() => "Probe";
    }
}
