namespace Tumbra.Physics;

/// <summary>
/// Implemented by behaviours that hear about collisions of the colliders on their object, or, on a body's object, of
/// the body's colliders. Callbacks arrive in the fixed step, right after its physics step; implement only those needed.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>Two solid colliders started touching in this step.</summary>
    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>Two solid colliders still touch after this step (also while both rest asleep).</summary>
    void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>Two solid colliders stopped touching, or one of them left the simulation.</summary>
    void OnCollisionExit2D(Collision2D collision)
    {
    }
}
