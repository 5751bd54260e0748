/*
 * Checks the keyed store behind AbstractFactory and its self-filling variant SingletonFactory.
 * Init has to come before any other use: it sets whether an existing key keeps its value and
 * starts the factory empty. SingletonFactory also takes its entries from an initializer during
 * Init, keyed by GetSingletonKey.
 */
using Velmora.Framework.Core.Factory;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class FactoryTests
{
    [Theory]
    [InlineData(true, "first")]
    [InlineData(false, "second")]
    public void The_override_flag_decides_which_value_a_key_keeps(bool preventValueOverride, string expected)
    {
        var factory = new TextFactory();
        factory.Init(preventValueOverride);

        factory.Add("k", "first");
        factory.Add("k", "second");

        Assert.Equal(expected, factory.Get("k"));
        Assert.Equal(1, factory.Count());
    }

    [Fact]
    public void Use_before_init_is_ignored_and_init_again_empties_the_factory()
    {
        var factory = new TextFactory();
        // Neither call raises before Init; the value is dropped, as the null, false and zero
        // results below show.
        factory.Add("k", "v");
        factory.Remove("k");

        Assert.False(factory.IsInitialized());
        Assert.Null(factory.Get("k"));
        Assert.False(factory.Contains("k"));
        Assert.Equal(0, factory.Count());

        factory.Init(false);
        factory.Add("k", "v");
        Assert.True(factory.Contains("k"));
        factory.Init(false);
        Assert.False(factory.Contains("k"));
        Assert.True(factory.Destroy());
    }

    [Fact]
    public void A_singleton_factory_fills_itself_from_its_initializer_by_key()
    {
        var first = new Singleton("audio");
        // Two of the three instances share the key "audio". Init(true) prevents overriding, so the
        // first one stays and the count is 2.
        var factory = new SingletonFactory(new Initializer(first, new Singleton("audio"), new Singleton("skins")));

        factory.Init(true);

        Assert.Equal(2, factory.Count());
        Assert.Same(first, factory.Get("audio"));
        Assert.NotNull(factory.Get("skins"));
    }

    private sealed class TextFactory : AbstractFactory<string, string>
    {
    }

    private sealed class Singleton(string key) : ISingletonInstance
    {
        public string GetSingletonKey() => key;
    }

    private sealed class Initializer(params ISingletonInstance[] all) : IFactoryInitializer<ISingletonInstance>
    {
        /// <summary>
        /// Nothing to prepare, because the instances already arrive through the constructor and
        /// GetAllData hands them out.
        /// </summary>
        public void Init()
        {
        }

        public List<ISingletonInstance> GetAllData() => all.ToList();
    }
}
