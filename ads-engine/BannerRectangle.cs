/*
 * Works out a banner's pixel rectangle for BannerAd.SetPosition. The constructor decides phone or
 * tablet, which fixes the nominal size of 320 x 50 or 728 x 90; CalculateDimensions then scales
 * that by the density factor, centres it horizontally and places it vertically by bannerPosition.
 * X, Y and the sizes stay zero until CalculateDimensions has run, and they do not follow later
 * changes of screen or position unless it runs again.
 */
using System.Globalization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// Where a banner goes, in screen pixels, from the screen's size and density, a phone-or-tablet decision and the
/// asked position. Arithmetic is in 32-bit floats, truncated toward zero, as the native side computes it.
/// </summary>
public class BannerRectangle
{
    public const int BANNER_WIDTH_PHONE = 320;
    public const int BANNER_HEIGHT_PHONE = 50;
    public const int BANNER_WIDTH_TABLET = 728;
    public const int BANNER_HEIGHT_TABLET = 90;
    /// <summary>
    /// Screen diagonal in inches; exactly 7 still counts as a phone.
    /// </summary>
    public const int MAX_PHONE_SIZE = 7;
    public const float ANDROID_LAYOUT_LDPI = 120f;
    public const float ANDROID_LAYOUT_MDPI = 160f;
    public const float ANDROID_LAYOUT_HDPI = 240f;
    public const float ANDROID_LAYOUT_XHDPI = 320f;
    public const float ANDROID_LAYOUT_XXHDPI = 480f;
    public const float ANDROID_SCALE_FACTOR_LDPI = 0.75f;
    public const float ANDROID_SCALE_FACTOR_MDPI = 1.0f;
    public const float ANDROID_SCALE_FACTOR_HDPI = 1.5f;
    public const float ANDROID_SCALE_FACTOR_XHDPI = 2.0f;
    public const float ANDROID_SCALE_FACTOR_XXHDPI = 3.0f;
    public const float ANDROID_SCALE_FACTOR_XXXHDPI = 4.0f;

    public bool isTablet;
    public bool isPortrait;
    public int screenWidthInPoints;
    public int screenHeightInPoints;
    public int safeAreaTopOffset;
    public int safeAreaBottomOffset;
    public BannerPosition bannerPosition;

    public BannerRectangle()
        : this(BannerPosition.Bottom)
    {
    }

    public BannerRectangle(BannerPosition position)
    {
        // Decided once, here; CalculateDimensions reuses the field, so a value assigned by a
        // caller afterwards holds.
        isTablet = IsTablet();
        bannerPosition = position;
    }

    /// <summary>Where the banner goes.</summary>
    public enum BannerPosition
    {
        Bottom = 0,
        Top = 1,
        Middle = 2,
    }

    public int X { get; private set; }

    public int Y { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int BannerWidth { get; private set; }

    public int BannerHeight { get; private set; }

    public int ScreenWidthInPoints => screenWidthInPoints;

    public int ScreenHeightInPoints => screenHeightInPoints;

    /// <summary>The density factor, from the density as reported (0 counts as the lowest band).</summary>
    public float AndroidScreenScaleFactor
    {
        get
        {
            var dpi = Screen.Dpi;
            // Each bound belongs to its own band: 320 dpi gives 2.0, 321 gives 3.0, and anything
            // above 480 gives 4.0.
            return dpi <= ANDROID_LAYOUT_LDPI ? ANDROID_SCALE_FACTOR_LDPI
                : dpi <= ANDROID_LAYOUT_MDPI ? ANDROID_SCALE_FACTOR_MDPI
                : dpi <= ANDROID_LAYOUT_HDPI ? ANDROID_SCALE_FACTOR_HDPI
                : dpi <= ANDROID_LAYOUT_XHDPI ? ANDROID_SCALE_FACTOR_XHDPI
                : dpi <= ANDROID_LAYOUT_XXHDPI ? ANDROID_SCALE_FACTOR_XXHDPI
                : ANDROID_SCALE_FACTOR_XXXHDPI;
        }
    }

    /// <summary>
    /// Only records the wish; X and Y keep their old values until CalculateDimensions runs.
    /// </summary>
    public void SetBannerPosition(BannerPosition position) => bannerPosition = position;

    public void CalculateDimensions(BannerPosition position, bool useSafeAreaOnly)
    {
        bannerPosition = position;
        CalculateDimensions(useSafeAreaOnly);
    }

    /// <summary>Computes the placement from the current screen.</summary>
    public void CalculateDimensions(bool useSafeAreaOnly)
    {
        var screenWidth = Screen.Width;
        var screenHeight = Screen.Height;
        // Both fields take the screen size exactly as Screen reports it, with no density
        // conversion.
        screenWidthInPoints = screenWidth;
        screenHeightInPoints = screenHeight;
        // A phone banner at factor 2.0 is 640 pixels wide, but only 600 on a screen 600 wide.
        Width = Math.Min(GetBannerWidthInPixels(), screenWidth);
        Height = GetBannerHeightInPixels();
        // These two stay unscaled: at factor 2.0 a phone banner has Width 640 and BannerWidth 320.
        BannerWidth = GetBannerWidth();
        BannerHeight = GetBannerHeight();
        if (useSafeAreaOnly)
        {
            var safe = Screen.SafeArea;
            safeAreaTopOffset = (int)(screenHeight - safe.Height);
            safeAreaBottomOffset = (int)(screenHeight - safe.Height - safe.Y);
        }
        else
        {
            // Clears what an earlier call with the safe area may have left, since Y is computed
            // from these fields either way.
            safeAreaTopOffset = 0;
            safeAreaBottomOffset = 0;
        }

        // Needs Width from above. Each half is an integer division: a 1080 screen and a width of
        // 640 give 540 - 320 = 220.
        X = (screenWidth / 2) - (Width / 2);
        // Y counts down from the top edge. With a screen height of 1920, a Height of 100 and no
        // offsets, Middle gives 910, Top 0 and Bottom 1820; an undefined position is treated as
        // Bottom.
        Y = bannerPosition switch
        {
            BannerPosition.Middle => (screenHeight / 2) - (Height / 2),
            BannerPosition.Top => safeAreaTopOffset,
            _ => screenHeight - Height - safeAreaBottomOffset,
        };
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "CalculateDimensions Banner X {0} Y {1}", X, Y));
    }

    public int GetBannerWidthInPixels() => (int)(AndroidScreenScaleFactor * GetBannerWidth());

    /// <summary>
    /// The cast drops the fraction: 0.75 x 50 = 37.5 becomes 37.
    /// </summary>
    public int GetBannerHeightInPixels() => (int)(AndroidScreenScaleFactor * GetBannerHeight());

    public int GetBannerWidth() => isTablet ? BANNER_WIDTH_TABLET : BANNER_WIDTH_PHONE;

    public int GetBannerHeight() => isTablet ? BANNER_HEIGHT_TABLET : BANNER_HEIGHT_PHONE;

    public override string ToString()
    {
        // Density and size are read from the screen now, while the point fields and the rectangle
        // date from the last calculation, so the two can disagree.
        var screen = string.Format(CultureInfo.InvariantCulture, "Screen DPI: {0} screen size : (w = {1}, h = {2}) screen size in points: (w = {3}, h = {4})",
            Screen.Dpi, Screen.Width, Screen.Height, screenWidthInPoints, screenHeightInPoints);
        var rectangle = string.Format(CultureInfo.InvariantCulture, "Rectangle: (X = {0}, Y = {1}, Width = {2}, Height = {3})", X, Y, Width, Height);
        return string.Format(CultureInfo.InvariantCulture, "BannerRectangle: {0}{1}{2}{3}", Environment.NewLine, screen, Environment.NewLine, rectangle);
    }

    /// <summary>A tablet when the current resolution's diagonal exceeds seven inches (a density of 0 counts as 96).</summary>
    /// <remarks>The one phone-or-tablet rule of the ad engine: the developer demo asks it too.</remarks>
    internal static bool IsTablet()
    {
        var screen = Tumbra.Engine.EngineRuntime.Current.Screen;
        var dpi = screen.Dpi == 0 ? 96f : screen.Dpi;
        var w = (float)screen.CurrentResolutionWidth;
        var h = (float)screen.CurrentResolutionHeight;
        // 1080 x 1920 at 320 dpi has a diagonal of about 6.9 inches, a phone; 1600 x 2560 at the
        // same density has about 9.4, a tablet.
        var diagonal = MathF.Sqrt((w * w) + (h * h)) / dpi;
        return diagonal > MAX_PHONE_SIZE;
    }
}
