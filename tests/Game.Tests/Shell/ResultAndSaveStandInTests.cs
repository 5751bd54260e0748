/*
 * Checks on a test host that a floating text replaces an empty string with its error text, fades,
 * and removes itself once its time is up.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class ResultAndSaveStandInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_floating_text_shows_error_for_an_empty_text_and_removes_itself_when_its_time_is_over()
    {
        var text = FloatingTextManager.CreateFloatingText(string.Empty, timeOnScreen: 0.5f, scaleFactor: 2f);

        Assert.Equal(FloatingTextManager.EmptyText, text.GetBehaviour<TextLabel>()!.Text);
        // Of the 0.5 s on screen, 0.3 s is past the half at 0.25 s; the second step reaches 0.6 s,
        // past the end.
        _host.StepSeconds(0.3);
        Assert.True(text.IsAlive);
        Assert.True(text.GetBehaviour<TextLabel>()!.Color.A < 1f, "fading after half its time");
        _host.StepSeconds(0.3);
        Assert.False(text.IsAlive);
    }
}
