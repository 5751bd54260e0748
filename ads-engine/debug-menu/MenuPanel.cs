using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>One screen of the menu the navigation shows and hides: its layout rectangle.</summary>
public class MenuPanel
{
    public UiRect? rectTransform;

    /// <summary>Whether the panel is shown.</summary>
    public bool IsOpen => rectTransform != null && rectTransform.SceneObject.IsAlive && rectTransform.SceneObject.ActiveSelf;

    public void SetOpen(bool open)
    {
        if (rectTransform != null && rectTransform.SceneObject.IsAlive)
        {
            rectTransform.SceneObject.SetActive(open);
        }
    }
}
