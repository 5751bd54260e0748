using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>Shows which ad engine and which game engine the menu runs on, in its own label.</summary>
public class TessarUIVersionLabel : Behaviour
{
    protected override void OnStart()
    {
        _ = TessarManager.Instance;
        var text = string.Format(CultureInfo.InvariantCulture, "Tessar {0} Built with Engine {1}", AdsRunner.EngineSDKVersion, Runtime.App.EngineVersion);
        EngineLog.Log(text);
        if (GetBehaviour<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
