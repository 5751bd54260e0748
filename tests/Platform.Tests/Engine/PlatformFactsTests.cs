/*
 * Checks facts about the platform that other code builds on: screen size and orientation, system
 * locale and language, the data folder, resource lookup and the timing of input. Screen and input
 * tests run a TestHost and read the runtime's state after a resize or a step. Locale tests pass
 * POSIX names through SystemCulture.FromPosix and then LanguageOf, where an unusable name gives
 * null at the first stage. The folder and resource tests work in a temporary folder, and the
 * former also changes a process-wide environment variable, which it puts back.
 */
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
        // The diagonal of 540 by 960 is about 1101.5 pixels, so the expected 4.59 inches
        // corresponds to a density of about 240 pixels per inch. A change to the default size or
        // density can move this result.
        var inches = MathF.Sqrt((screen.Width * screen.Width) + (screen.Height * screen.Height)) / screen.Dpi;
        Assert.Equal(540, screen.Width);
        Assert.Equal(960, screen.Height);
        Assert.Equal(4.59f, inches, 2);
        Assert.False(inches > 6.0f);
    }

    [Fact]
    public void TheScreenTurnsWithTheWindowsShape()
    {
        using var host = new TestHost();
        Assert.Equal(ScreenOrientation.Portrait, host.Runtime.Screen.Orientation);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        host.Host.Resize(960, 540);
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
        // A square window counts as portrait. Landscape needs the width to be greater than the
        // height, and one pixel is enough, as 701 by 700 shows.
        host.Host.Resize(700, 700);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        host.Host.Resize(701, 700);
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "de_DE", SystemLanguage.German)]
    [InlineData("pt_BR", "pt_BR", SystemLanguage.Portuguese)]
    [InlineData("en_US@euro", "en_US", SystemLanguage.English)]
    public void PosixLocalesGiveTheLocaleTextAndLanguage(string posix, string locale, SystemLanguage language)
    {
        // The encoding after the dot and the modifier after the @ are left out of the culture, so
        // "de_DE.UTF-8" and plain "de_DE" mean the same.
        var culture = SystemCulture.FromPosix(posix);
        Assert.NotNull(culture);
        var facts = new ApplicationFacts { SystemLocale = ToLocale(culture!), SystemLanguage = SystemCulture.LanguageOf(culture) };
        Assert.Equal(locale, facts.SystemLocale);
        Assert.Equal(language, facts.SystemLanguage);
    }

    /// <summary>
    /// Chinese is split by script or, failing that, by region: CN and SG give simplified, TW and HK
    /// traditional, and a bare "zh" the general value. A valid culture without a member of its own,
    /// such as "sw_KE", gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("hr_HR", SystemLanguage.SerboCroatian)]
    [InlineData("sw_KE", SystemLanguage.Unknown)]
    public void TheSystemLanguageFollowsTheLocaleWithChineseByScriptOrRegion(string posix, SystemLanguage language) =>
        Assert.Equal(language, SystemCulture.LanguageOf(SystemCulture.FromPosix(posix)));

    [Fact]
    public void TheNumbersOtherCodeReliesOnStayPut()
    {
        var fixedNumbers = new Dictionary<SystemLanguage, int>
        {
            [SystemLanguage.Chinese] = 6, [SystemLanguage.English] = 10, [SystemLanguage.French] = 14, [SystemLanguage.German] = 15,
            [SystemLanguage.Italian] = 21, [SystemLanguage.Japanese] = 22, [SystemLanguage.Korean] = 23, [SystemLanguage.Russian] = 30,
            [SystemLanguage.Spanish] = 34, [SystemLanguage.ChineseSimplified] = 40, [SystemLanguage.ChineseTraditional] = 41,
        };
        // Compares the numeric values, so inserting or reordering enum members without explicit
        // numbers fails here.
        Assert.All(fixedNumbers, p => Assert.Equal(p.Value, (int)p.Key));
        // GetValues returns an entry for each name, so two names sharing one number would make the
        // distinct count smaller than the length.
        Assert.Equal(Enum.GetValues<SystemLanguage>().Length, Enum.GetValues<SystemLanguage>().Select(v => (int)v).Distinct().Count());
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
        // The variable belongs to the whole process, so its old value, which may be null, is kept
        // and restored in the finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(DataFolders.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, dir.Path);
            Assert.Equal(dir.Path, DataFolders.ResolvePersistentDataPath());
            // Setting null removes the variable. The next call must already give the default
            // folder, so the path is resolved anew on each call and not remembered.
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
        // The store's root is the subfolder, which puts secret.txt one level above it, where
        // "../secret" points.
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
        // The tap and the key press are only queued here; the input state changes when the host
        // steps.
        host.Host.Tap(new Vector2(10, 20));
        host.Host.PressKey(Key.Escape);
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.False(input.PointerReleased);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.True(input.BackPressed);
        // The release belongs to the second frame and lasts for that frame alone. The back key's
        // pressed flag is likewise gone after one frame.
        host.Step();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.BackPressed);
        host.Step();
        Assert.False(input.PointerReleased);
    }

    /// <summary>
    /// Joins the language code and the part after the last hyphen: "de-DE" gives "de_DE", and
    /// "zh-Hans-CN" would give "zh_CN". Without a hyphen LastIndexOf returns -1, the slice starts
    /// at 0 and the whole name is used.
    /// </summary>
    private static string ToLocale(CultureInfo c) => c.TwoLetterISOLanguageName + "_" + c.Name[(c.Name.LastIndexOf('-') + 1)..];
}
