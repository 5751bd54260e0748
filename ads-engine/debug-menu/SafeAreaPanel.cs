using System.Numerics;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>Keeps its own layout rectangle inside the screen's safe area, by anchors, as the safe area changes.</summary>
public class SafeAreaPanel : Behaviour
{
    public UiRect? Panel;

    /// <summary>The safe area last applied; zero until the first one.</summary>
    public Rect LastSafeArea = new(0f, 0f, 0f, 0f);

    protected override void OnCreate()
    {
        Panel = GetBehaviour<UiRect>();
        if (Panel == null)
        {
            EngineLog.Error("SafeAreaPanel on '" + SceneObject.Name + "' has no layout rectangle; the object is removed.");
            SceneObject.Destroy();
            return;
        }

        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Panel != null)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var screen = Runtime.Screen;
        var safeArea = screen.SafeArea;
        if (safeArea == LastSafeArea)
        {
            return;
        }

        LastSafeArea = safeArea;
        float width = screen.Width;
        float height = screen.Height;
        Panel!.AnchorMin = new Vector2(safeArea.X / width, safeArea.Y / height);
        Panel.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / width, (safeArea.Y + safeArea.Height) / height);
    }
}
