using Tumbra.Engine;

/// <summary>The controller of the St Patrick's Day skin's decoration: the hat and its coins need nothing from the target.</summary>
public sealed class StPatricksDaySkinController : Behaviour, ISpecialSkinController
{
    /// <summary>The coin burst of the decoration, set in its template.</summary>
    public ParticleBurst? coins;

    public void Init(SceneObject targetView)
    {
    }
}
