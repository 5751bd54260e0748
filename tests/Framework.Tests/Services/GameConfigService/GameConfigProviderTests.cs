/*
 * Checks how the game config provider combines built-in defaults, values kept in a file and the
 * variant of an A/B test. Each StartRun acts as a new start over the same data folder: the service
 * locator is reset and the file stays. It returns two separate providers, one registered under the
 * class and one under the interface, so a change announced to one need not show in the other.
 * Tests compare both answers with the text in the file, because an answer and its stored value can
 * differ.
 */
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.GameConfigService;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Framework.Tests.Services.GameConfigService;

public sealed class GameConfigProviderTests : EngineFrameworkTest
{
    /// <summary>
    /// The A/B service of the current run. StartRun replaces it, and a test can register a variant
    /// on it in mid-run.
    /// </summary>
    private RegisteredABTest abTest = new(null);

    public GameConfigProviderTests()
    {
        // The settings are static and must be in place before a provider or Stored opens the file;
        // Dispose clears them again for other tests.
        DictionaryFile.Configure(DictionaryFileSettings.FromHex("000102030405060708090a0b0c0d0e0f", "f094df3ececc6422e0769bf7d1c7002e"));
    }

    public override void Dispose()
    {
        DictionaryFile.Configure(null);
        base.Dispose();
    }

    /// <summary>One start over the test's data folder: the A/B service with the user in a test of this variant (or in none), then both providers as the game registers them.</summary>
    private (GameConfigProvider ByClass, IGameConfig ByInterface) StartRun(JsonObject? variant)
    {
        ServiceLocator.ResetForTests();
        abTest = new RegisteredABTest(variant);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IABTestService), abTest)]);
        // A second batch, so that the A/B service is already registered when the providers start
        // and look for a variant.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(GameConfigProvider), new GameConfigProvider()),
            new KeyValuePair<Type, IService>(typeof(IGameConfig), new GameConfigProvider()),
        ]);
        return (ServiceLocator.Instance.GetService<GameConfigProvider>(), ServiceLocator.Instance.GetService<IGameConfig>());
    }

    /// <summary>
    /// Opens the file anew on each call, so it sees what was written and not what a provider holds
    /// in memory.
    /// </summary>
    private static string? Stored(string key) => new DictionaryFile(GameConfigProvider.FileName, string.Empty, string.Empty).GetString(key, null);

    /// <summary>
    /// Takes any JSON value because the kind matters: the number 0 is answered but not written, the
    /// text "0" is both.
    /// </summary>
    private static JsonObject Modes(JsonNode? value) => new() { [ConfigKeys.ModesEnabled] = value };

    private static (int, int) Both((GameConfigProvider ByClass, IGameConfig ByInterface) run) =>
        (run.ByClass.GetInt(ConfigKeys.ModesEnabled), run.ByInterface.GetInt(ConfigKeys.ModesEnabled));

    [Fact]
    public void A_fresh_install_answers_the_defaults_and_writes_them_and_a_numeric_variant_counts_from_the_next_start_without_being_written()
    {
        var run = StartRun(null);
        Assert.Equal((1, 1), Both(run));
        Assert.Equal(1, run.ByClass.GetInt(ConfigKeys.EndGameRVEnabled));
        Assert.Equal(("1", "1"), (Stored(ConfigKeys.ModesEnabled), Stored(ConfigKeys.EndGameRVEnabled)));
        Assert.True(Log.Contains("[GameConfig] No active AB test found, proceeding regardless..."));

        // The register success of this run reaches only the provider under the interface.
        var ready = 0;
        run.ByInterface.AddReadyListener(() => ready++);
        abTest.Register(Modes(0));
        run.ByInterface.OnABTestReady();
        Assert.Equal((1, 0), Both(run));
        Assert.Equal(1, ready);
        Assert.True(Log.Contains("[GameConfigProvider] New config: [ModesEnabled] : '0'"));

        // Now the variant is there at start, so both providers answer 0, while the file keeps the
        // default 1.
        Assert.Equal((0, 0), Both(StartRun(Modes(0))));
        Assert.Equal("1", Stored(ConfigKeys.ModesEnabled));
    }

    [Fact]
    public void A_text_variant_is_written_and_still_answers_for_one_start_after_the_test_is_left()
    {
        Assert.Equal((0, 0), Both(StartRun(Modes("0"))));
        Assert.Equal("0", Stored(ConfigKeys.ModesEnabled));

        // Without a test this start still answers the stored 0, but it also writes the default 1
        // back, which the third start then answers.
        Assert.Equal((0, 0), Both(StartRun(null)));
        Assert.Equal("1", Stored(ConfigKeys.ModesEnabled));

        Assert.Equal((1, 1), Both(StartRun(null)));
    }

    /// <summary>
    /// The long number is text of digits only but exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    public static TheoryData<string> NotIntegers => new() { "\"abc\"", "1.5", "true", "\"1.5\"", "\"99999999999\"", "{\"a\":1}" };

    [Theory]
    [MemberData(nameof(NotIntegers))]
    public void A_value_that_is_not_a_32_bit_integer_answers_the_default_logged_in_this_start_and_the_next(string json)
    {
        Assert.Equal((1, 1), Both(StartRun(Modes(JsonNode.Parse(json)))));
        Assert.True(Log.Contains("[GameConfig] The value"));

        // Drops the first start's lines, so the next check sees only what the second start logs.
        Log.Clear();
        Assert.Equal((1, 1), Both(StartRun(null)));
        // Only text variants were written to the file, so the complaint about a stored value
        // appears just for the cases that begin with a quotation mark.
        Assert.Equal(json.StartsWith('"'), Log.Contains("[GameConfig] The stored value of ModesEnabled in gameConfig is not a 32-bit integer"));
        Assert.Equal((1, 1), Both(StartRun(Modes(JsonNode.Parse(json)))));
    }

    [Fact]
    public void A_variant_key_outside_the_defaults_answers_its_text_while_registered_and_is_unknown_without_a_test()
    {
        var run = StartRun(new JsonObject { ["Other"] = "abc", ["Whole"] = 7 });
        Assert.Equal("abc", run.ByClass.GetString("Other"));
        Assert.Equal(7, run.ByClass.GetInt("Whole"));
        // A key outside the defaults has no default to fall back on, so text that is not a number
        // throws here.
        var error = Assert.Throws<FormatException>(() => run.ByClass.GetInt("Other"));
        Assert.Contains("Other", error.Message, StringComparison.Ordinal);
        Assert.Contains("'abc'", error.Message, StringComparison.Ordinal);

        // Although "abc" is text, it does not outlive the test, unlike a text variant of a default
        // key.
        run = StartRun(null);
        Assert.Equal("Config Key Other not set", Assert.Throws<KeyNotFoundException>(() => run.ByClass.GetString("Other")).Message);
        Assert.Equal("Config Key Nothing not set", Assert.Throws<KeyNotFoundException>(() => run.ByInterface.GetInt("Nothing")).Message);
    }

    [Fact]
    public void Ready_listeners_are_held_once_and_called_in_order_after_each_apply()
    {
        // Created without the locator or a start, it is already ready and answers the defaults.
        var provider = new GameConfigProvider();
        Assert.True(provider.IsReady());
        Assert.Equal(1, provider.GetInt(ConfigKeys.ModesEnabled));
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        provider.AddReadyListener(first);
        provider.AddReadyListener(first);
        provider.AddReadyListener(() => calls.Add("second"));

        provider.OnABTestReady();
        provider.RemoveReadyListener(first);
        provider.OnReady();

        // The first notification calls both listeners, with the doubled one called once; after the
        // removal only the second is left.
        Assert.Equal(["first", "second", "second"], calls);
    }

    /// <summary>
    /// Only the names are checked: an empty variant passes, as do numbers and text alike, while one
    /// unknown name fails the whole variant.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("{\"ModesEnabled\":0,\"EndGameRVEnabled\":\"1\"}", true)]
    [InlineData("{\"ModesEnabled\":0,\"Other\":1}", false)]
    public void A_variant_is_valid_when_it_names_only_defaults(string json, bool valid)
    {
        Assert.Equal(valid, GameConfigProvider.IsABTestJsonValid(JsonNode.Parse(json)!.AsObject()));
        Assert.True(Log.Contains("[GameConfig] Checking if ABTest Variant is valid..."));
    }

    [Fact]
    public void The_first_launch_is_told_by_the_preference_store()
    {
        // The answer depends on first_open in the engine's preferences, not on the config file.
        Assert.True(GameConfigProvider.IsFirstLaunch());
        EngineRuntime.Current.Preferences.SetInt("first_open", 1);
        Assert.False(GameConfigProvider.IsFirstLaunch());
    }
}
