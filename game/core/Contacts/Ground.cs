using Tumbra.Engine;

/// <summary>The ground under a challenge's tower; it reports the target coming to rest on it once.</summary>
// Stands in for the ground contact behaviour until the falling systems land: only its triggered state.
public class Ground : Behaviour
{
    public bool isTriggered;

    public void SetTriggered(bool value) => isTriggered = value;
}
