/// <summary>The ground under a challenge's tower; it reports the target coming to rest on it once.</summary>
// Stands in for the ground contact rule until the falling systems land: the pooled ground and its triggered state;
// the rule itself goes in a collision-stay callback (ICollisionHandler) on this behaviour, which sits on the same
// object as the ground's collider.
public class Ground : PooledObject
{
    public bool isTriggered;

    public void SetTriggered(bool value) => isTriggered = value;
}
