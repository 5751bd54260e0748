/*
 * Checks the tablet decision, both as a pure calculation and through a running engine's screen,
 * and the two language mappings: enum value to display name, and system language name to enum
 * value.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Infra;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Infra;

public sealed class DeviceInfoTests : FrameworkStateTest
{
    /// <summary>
    /// The diagonal in pixels is divided by the dpi and must exceed 6 inches: 360 x 480 has a
    /// diagonal of 600, which at 100 dpi is exactly 6 and so not a tablet, while 601 x 0 gives 6.01
    /// and is one. A dpi of 0 is replaced by 96.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)] // about 4.59 in
    [InlineData(1600, 2560, 320f, true)] // about 9.43 in
    [InlineData(1080, 1920, 0f, true)] // measured at 96 dpi: about 22.9 in
    [InlineData(360, 480, 100f, false)] // exactly 6 in is not a tablet
    [InlineData(600, 0, 100f, false)]
    [InlineData(601, 0, 100f, true)]
    [InlineData(540, 960, 240f, false)] // the desktop window's default
    public void Tablet_rule(int width, int height, float dpi, bool tablet)
    {
        Assert.Equal(tablet, DeviceInfo.IsTablet(width, height, dpi));
    }

    [Theory]
    [InlineData(540, 960, 240f, false)]
    [InlineData(1600, 2560, 320f, true)]
    public void Tablet_rule_reads_the_engines_screen(int width, int height, float dpi, bool tablet)
    {
        using var data = new TempFolder("tumbra-device");
        // Declared after the folder, so it is disposed before the folder it stores data in.
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data.Path, ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi, LogToFile = false });

        Assert.Equal(tablet, DeviceInfo.IsTablet());
    }

    /// <summary>
    /// None and the cast number 9 answer "English" instead of raising.
    /// </summary>
    [Theory]
    [InlineData(Language.DE, "Deutsch")]
    [InlineData(Language.EN, "English")]
    [InlineData(Language.ES, "Español")]
    [InlineData(Language.FR, "Français")]
    [InlineData(Language.IT, "Italiano")]
    [InlineData(Language.PT_BR, "Português (BR)")]
    [InlineData(Language.RU, "русский язык")]
    [InlineData(Language.TR, "Türkçe")]
    [InlineData(Language.None, "English")]
    [InlineData((Language)9, "English")]
    public void Language_names(Language language, string name)
    {
        Assert.Equal(name, language.GetName());
    }

    /// <summary>
    /// A name without a mapping, or null, becomes EN. Plain "Portuguese" maps to the Brazilian
    /// value.
    /// </summary>
    [Theory]
    [InlineData("German", Language.DE)]
    [InlineData("Portuguese", Language.PT_BR)]
    [InlineData("Turkish", Language.TR)]
    [InlineData("Japanese", Language.EN)]
    [InlineData(null, Language.EN)]
    public void Languages_of_the_system_language(string? systemLanguage, Language language)
    {
        Assert.Equal(language, LanguageExtensions.ToLanguage(systemLanguage));
    }
}
