using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class PlatformFactsTests
{
    [Fact]
    public void TheDefaultWindowMeasuresAsAPhoneUnderTheTabletRule()
    {
        // The tablet rule: diagonal in pixels over the density, more than 6 inches is a tablet.
        using var host = new TestHost();
        var screen = host.Runtime.Screen;
        var inches = MathF.Sqrt((screen.Width * screen.Width) + (screen.Height * screen.Height)) / screen.Dpi;
        Assert.Equal(540, screen.Width);
        Assert.Equal(960, screen.Height);
        Assert.Equal(4.59f, inches, 2);
        Assert.False(inches > 6.0f);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "de_DE", "German")]
    [InlineData("pt_BR", "pt_BR", "Portuguese")]
    [InlineData("en_US@euro", "en_US", "English")]
    public void PosixLocalesGiveTheLocaleTextAndLanguage(string posix, string locale, string language)
    {
        var culture = SystemCulture.FromPosix(posix);
        Assert.NotNull(culture);
        var facts = new ApplicationFacts { SystemLocale = ToLocale(culture!), SystemLanguage = culture!.Parent.EnglishName };
        Assert.Equal(locale, facts.SystemLocale);
        Assert.Equal(language, facts.SystemLanguage);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("xx_NOPE")]
    public void UnusableLocaleVariablesAreIgnored(string? posix) => Assert.Null(SystemCulture.FromPosix(posix));

    [Fact]
    public void TheDataFolderFollowsItsEnvironmentVariable()
    {
        using var dir = new TempFolder();
        var before = Environment.GetEnvironmentVariable(DataFolders.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, dir.Path);
            Assert.Equal(dir.Path, DataFolders.ResolvePersistentDataPath());
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, null);
            Assert.EndsWith("Tumbra", DataFolders.ResolvePersistentDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, before);
        }
    }

    [Fact]
    public void ResourcesLoadByPathWithoutExtensionAndNeverLeaveTheirFolder()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "EndlessLevels"));
        File.WriteAllText(Path.Combine(dir.Path, "EndlessLevels", "level_1.json"), "{}");
        File.WriteAllText(dir.File("secret.txt"), "outside");
        var store = new ResourceStore(Path.Combine(dir.Path, "EndlessLevels"));

        Assert.Equal("{}", store.LoadText("level_1"));
        Assert.Null(store.LoadText("level_2"));
        Assert.Null(store.LoadText("../secret"));
        Assert.Null(store.LoadText(""));
    }

    [Fact]
    public void TapsArriveAsAPressInOneFrameAndAReleaseInTheNext()
    {
        using var host = new TestHost();
        var input = host.Runtime.Input;
        host.Host.Tap(new Vector2(10, 20));
        host.Host.PressKey(Key.Escape);
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.False(input.PointerReleased);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.True(input.BackPressed);
        host.Step();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.BackPressed);
        host.Step();
        Assert.False(input.PointerReleased);
    }

    private static string ToLocale(CultureInfo c) => c.TwoLetterISOLanguageName + "_" + c.Name[(c.Name.LastIndexOf('-') + 1)..];
}
