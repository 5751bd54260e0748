using Tumbra.Engine;
using Tumbra.Game.Tests.Views;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class AudioAndSkinStandInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();

    public AudioAndSkinStandInTests()
    {
        ServiceLocator.ResetForTests();
        ThemeManager.ResetForTests();
    }

    public void Dispose()
    {
        ThemeManager.ResetForTests();
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Choosing_a_skin_changes_the_theme_id_and_announces_it_and_an_unknown_skin_is_refused()
    {
        var themes = new ThemeManager();
        var skins = new SkinManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(ThemeManager), themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), skins),
        ]);
        var announced = 0;
        ThemeManager.OnThemeChanged += () => announced++;

        skins.SelectSkin(3);
        Assert.Equal((3, 1), (themes.GetThemeId(), announced));

        skins.SelectSkin(99);
        Assert.Equal((3, 1), (themes.GetThemeId(), announced));
        Assert.True(_log.Contains(LogChannel.Error, "There is no skin 99"));
        Assert.NotSame(skins.GetSkin(), skins.GetSkin());
    }
}
