/*
 * Checks that the client id is chosen from the physical screen diagonal: pixels across the
 * diagonal divided by dpi, giving 3 for a phone and 13 for a tablet. Each test starts a headless
 * engine with the wanted screen and reads the static value while that host is alive.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Common;

public sealed class KxClientIdTests : FrameworkStateTest
{
    [Theory]
    [InlineData(1080, 1920, 480f, 3)] // about 4.59 in: a phone
    [InlineData(1080, 2400, 440f, 3)] // about 5.98 in: a large phone
    [InlineData(1600, 2560, 320f, 13)] // about 9.43 in: a tablet
    [InlineData(540, 960, 0f, 13)] // 0 dpi counts as 96: about 11.5 in
    public void Client_id_follows_the_engines_screen(int width, int height, float dpi, int clientId)
    {
        using var data = new TempFolder("tumbra-kx-client");
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data.Path, ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi, LogToFile = false });

        // For 1080 x 1920 the diagonal is about 2203 pixels, and 2203 / 480 gives 4.59 inches. For
        // 540 x 960 it is about 1102 pixels, which at 96 dpi gives 11.5.
        Assert.Equal(clientId, KxClientId.Value);
    }

    [Fact]
    public void The_default_window_is_a_phone()
    {
        using var data = new TempFolder("tumbra-kx-client");
        var options = new EngineOptions { PersistentDataPath = data.Path, LogToFile = false };
        using var host = new HeadlessHost(options);

        // 540 x 960 at 240 dpi measures about 4.59 inches across.
        Assert.Equal((540, 960, 240f), (options.ScreenWidth, options.ScreenHeight, options.ScreenDpi));
        Assert.Equal(KxClientId.DeviceAndroidPhone, KxClientId.Value);
    }
}
