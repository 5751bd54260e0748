namespace Tumbra.Physics;

/// <summary>
/// Implemented by behaviours that hear about overlaps with trigger colliders, on the trigger's side and on the side
/// of the collider that entered it. Callbacks arrive in the fixed step, right after its physics step.
/// </summary>
public interface ITriggerHandler
{
    /// <summary><paramref name="other"/> started to overlap in this step.</summary>
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary><paramref name="other"/> still overlaps after this step.</summary>
    void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary><paramref name="other"/> stopped overlapping, or one of the two left the simulation.</summary>
    void OnTriggerExit2D(Collider2D other)
    {
    }
}
