/*
 * Checks how BannerRectangle turns screen size, density, display resolution and safe area into a
 * banner's pixel rectangle, and how BannerAd passes that rectangle to the SDK. Each test calls
 * Screen first, because it creates the host whose screen the rectangle reads. The density factor
 * and the tablet decision can be read straight after construction, while position and size are
 * read after CalculateDimensions.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using static Kelvane.Ads.Engine.BannerRectangle;

namespace Tumbra.AdsEngine.Tests;

public sealed class BannerGeometryTests : IDisposable
{
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    /// <summary>
    /// Null until Screen creates it, which is why Dispose uses a conditional call.
    /// </summary>
    private TestHost? host;

    public void Dispose()
    {
        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host?.Dispose();
    }

    /// <summary>
    /// The resolution falls back to the window size. Passing it separately describes a window
    /// smaller than its display, which matters to the tablet decision.
    /// </summary>
    private void Screen(int width, int height, float dpi, int? resolutionWidth = null, int? resolutionHeight = null, Rect? safeArea = null)
    {
        host = new TestHost(width: width, height: height);
        host.Runtime.Screen.SetDpi(dpi);
        host.Runtime.Screen.SetCurrentResolution(resolutionWidth ?? width, resolutionHeight ?? height);
        host.Runtime.Screen.SetSafeArea(safeArea);
    }

    /// <summary>Screen, density and position in; tablet decision and "X Y Width Height BannerWidth" out.</summary>
    public static TheoryData<int, int, float, BannerPosition, bool, string> Cases => new()
    {
        { 800, 1280, 0f, BannerPosition.Bottom, true, "127 1213 546 67 728" },
        { 1080, 1920, 420f, BannerPosition.Bottom, false, "60 1770 960 150 320" },
        { 1536, 2048, 320f, BannerPosition.Bottom, true, "40 1868 1456 180 728" },
        { 1080, 1920, 500f, BannerPosition.Middle, false, "0 860 1080 200 320" },
        { 1080, 1920, 480f, BannerPosition.Top, false, "60 0 960 150 320" },
        { 1081, 1920, 480f, BannerPosition.Bottom, false, "60 1770 960 150 320" },
        { 540, 960, 240f, BannerPosition.Bottom, false, "30 885 480 75 320" },
    };

    /// <summary>
    /// At 1080 x 1920 and 420 dpi the factor is 3: width 320 * 3 = 960, height 50 * 3 = 150, X =
    /// (1080 - 960) / 2 = 60 and Y = 1920 - 150 = 1770. At 500 dpi the factor 4 would need 1280
    /// pixels, so the width is held to 1080 and X is 0. Tablets start from 728 x 90, and fractions
    /// are cut: 90 * 0.75 = 67.5 gives 67.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rectangle_follows_the_screen_density_and_tablet_rule(int width, int height, float dpi, BannerPosition position, bool tablet, string expected)
    {
        Screen(width, height, dpi);
        var rectangle = new BannerRectangle(position);

        rectangle.CalculateDimensions(false);

        Assert.Equal(tablet, rectangle.isTablet);
        Assert.Equal(expected, string.Join(" ", rectangle.X, rectangle.Y, rectangle.Width, rectangle.Height, rectangle.BannerWidth));
        Assert.Equal("CalculateDimensions Banner X " + rectangle.X + " Y " + rectangle.Y, Assert.Single(log.Messages(LogChannel.Log), m => m.StartsWith("CalculateDimensions", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A band includes its upper end: 480 still gives 3, while 480.5 already gives 4. A reported
    /// density of 0 falls in the lowest band.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(120f, 0.75f)]
    [InlineData(160f, 1.0f)]
    [InlineData(240f, 1.5f)]
    [InlineData(320f, 2.0f)]
    [InlineData(480f, 3.0f)]
    [InlineData(480.5f, 4.0f)]
    public void The_density_factor_comes_in_bands(float dpi, float factor)
    {
        Screen(1080, 1920, dpi);

        Assert.Equal(factor, new BannerRectangle().AndroidScreenScaleFactor);
    }

    [Fact]
    public void The_tablet_decision_reads_the_displays_resolution_and_exactly_seven_inches_is_a_phone()
    {
        // The window's diagonal is about 1101 pixels, or 4.6 inches at 240 dpi, which would be a
        // phone. The display's 1920 x 1080 gives about 9.2 inches, hence a tablet.
        Screen(540, 960, 240f, 1920, 1080);
        Assert.True(new BannerRectangle().isTablet);

        // Screen overwrites the field, so the first host must be disposed here; the test's own
        // Dispose reaches just the last one.
        host!.Dispose();
        // The diagonal of 420 x 560 is 700 pixels, exactly 7 inches at 100 dpi, and the limit
        // itself does not count as a tablet.
        Screen(420, 560, 100f);
        Assert.False(new BannerRectangle().isTablet);
    }

    [Fact]
    public void The_safe_area_moves_top_and_bottom_banners_inside_it()
    {
        Screen(1080, 2400, 420f, safeArea: new Rect(0, 40, 1080, 2300));
        var top = new BannerRectangle(BannerPosition.Top);
        var bottom = new BannerRectangle(BannerPosition.Bottom);

        top.CalculateDimensions(true);
        bottom.CalculateDimensions(true);

        Assert.Equal((100, 60), (top.safeAreaTopOffset, top.safeAreaBottomOffset));
        Assert.Equal(100, top.Y);
        // A bottom banner ends above the bottom offset: with a height of 150 its Y is 2400 - 150 -
        // 60 = 2190.
        Assert.Equal(2400 - bottom.Height - 60, bottom.Y);
    }

    [Fact]
    public void The_text_form_shows_the_screen_and_the_rectangle()
    {
        Screen(1080, 1920, 420f);
        // Without an argument the banner sits at the bottom, as Y = 1770 in the expected text
        // shows.
        var rectangle = new BannerRectangle();
        rectangle.CalculateDimensions(false);

        Assert.Equal(
            "BannerRectangle: " + Environment.NewLine + "Screen DPI: 420 screen size : (w = 1080, h = 1920) screen size in points: (w = 1080, h = 1920)"
            + Environment.NewLine + "Rectangle: (X = 60, Y = 1770, Width = 960, Height = 150)",
            rectangle.ToString());
    }

    [Fact]
    public void A_banner_shows_its_stored_values_and_a_null_rectangle_changes_nothing()
    {
        Screen(1080, 1920, 420f);
        NativeInterface.Initialize();
        // The answer must be set before the BannerAd is constructed, because the constructor asks
        // the bridge for the native view.
        bridge.Answer("createBannerView", new FakeNativeObject("banner", 4));
        using var banner = new BannerAd("S");
        Logger.Enabled = true;

        banner.Show();
        var rectangle = new BannerRectangle();
        rectangle.CalculateDimensions(false);
        banner.SetPosition(rectangle);
        // A null rectangle logs a warning and keeps the earlier values, so the second Show still
        // sends the calculated rectangle.
        banner.SetPosition(null);
        banner.Show();

        var shows = bridge.SdkCalls.Where(c => c.Method == "showBannerAd").Select(c => string.Join(",", c.ArgTexts.Skip(2))).ToList();
        Assert.Equal("Int:0,Int:0,Int:0,Int:0,Int:0,Int:0", shows[0]);
        // The first four numbers are scaled pixels and the last two are the unscaled banner size:
        // 960 / 320 = 150 / 50 = 3. Before any position is set, all six are 0.
        Assert.Equal("Int:60,Int:1770,Int:960,Int:150,Int:320,Int:50", shows[1]);
        Assert.Contains("SetPosition() of Banner Ad for S given null bannerRectangle.", log.Messages(LogChannel.Warning));
        Assert.Contains("show Banner x 60 y 1770 w 960 h 150 banner width 320 banner height 50", log.Messages(LogChannel.Log));
        Assert.Equal(new[] { "Text:\"S\"", "Int:-1", "Int:-1" }, bridge.SdkCalls.First(c => c.Method == "createBannerView").ArgTexts.Skip(1));
    }
}
