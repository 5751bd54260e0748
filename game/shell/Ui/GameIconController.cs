using Tumbra.Engine;

/// <summary>Shows a group of icons when it starts.</summary>
public sealed class GameIconController : Behaviour
{
    /// <summary>The icons, set where the screen is laid out.</summary>
    public SceneObject[] gameIcons = [];

    protected override void OnStart()
    {
        foreach (var icon in gameIcons)
        {
            icon?.SetActive(true);
        }
    }
}
