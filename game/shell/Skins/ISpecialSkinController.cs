using Tumbra.Engine;

/// <summary>The behaviour of a special skin's extra object, told which target view it decorates.</summary>
public interface ISpecialSkinController
{
    /// <summary>Called once, right after the extra object was attached to <paramref name="targetView"/>.</summary>
    void Init(SceneObject targetView);
}
