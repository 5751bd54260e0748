using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>An age-bracket button: a button that also tells when it becomes, or stops being, the selected element.</summary>
public sealed class AgeSelectButton : UiButton
{
    public ListenerEvent m_OnSelected = new();
    public ListenerEvent m_OnDeselected = new();

    public ListenerEvent onSelected => m_OnSelected;

    public ListenerEvent onDeselected => m_OnDeselected;

    protected override void OnSelect()
    {
        base.OnSelect();
        if (IsSelected)
        {
            EngineLog.Log("Button onSelect: " + SceneObject.Name);
            m_OnSelected.Invoke();
        }
    }

    protected override void OnDeselect()
    {
        base.OnDeselect();
        if (!IsSelected)
        {
            EngineLog.Log("Button onDeselect: " + SceneObject.Name);
            m_OnDeselected.Invoke();
        }
    }
}
