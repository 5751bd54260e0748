namespace Tumbra.Engine;

/// <summary>The face of a runtime's one current selection: which canvas element is selected, and a way to change it.</summary>
/// <remarks>
/// Screens and dialogs carry it on an object named "EventSystem" (<see cref="Create"/> makes one). The selection itself
/// belongs to the runtime, so two such objects share it.
/// </remarks>
public sealed class UiEventSystem : Behaviour
{
    /// <summary>The name of the object that carries the event system.</summary>
    public const string ObjectName = "EventSystem";

    /// <summary>The event system of the running runtime, or null when none is awake.</summary>
    public static UiEventSystem? Current => EngineRuntime.HasCurrent ? EngineRuntime.Current.Scenes.FindBehaviour<UiEventSystem>() : null;

    /// <summary>The selected element's object, or null.</summary>
    public SceneObject? CurrentSelectedObject => RenderRegistry.For(Runtime).CanvasInput.Selected;

    /// <summary>Selects an object's element (null clears the selection); the old selection is deselected first.</summary>
    public void SetSelectedObject(SceneObject? obj) => RenderRegistry.For(Runtime).CanvasInput.SetSelected(obj);

    /// <summary>Makes the "EventSystem" object, under a parent or at the scene's root.</summary>
    public static UiEventSystem Create(SceneObject? parent = null)
    {
        var obj = parent != null ? new SceneObject(parent.Runtime, ObjectName) : new SceneObject(ObjectName);
        if (parent != null)
        {
            obj.SetParent(parent, keepWorldPlacement: false);
        }

        return obj.AddBehaviour<UiEventSystem>();
    }
}
