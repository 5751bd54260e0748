using Tumbra.Engine;

public sealed partial class ViewComponent
{
    /// <summary>The placement of the bound view: our scene objects carry their placement themselves.</summary>
    public SceneObject transform => sceneObject;
}
