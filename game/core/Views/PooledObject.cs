using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>Carried by every pooled template instance: the key under which it goes back to the object pool.</summary>
public class PooledObject : Behaviour
{
    /// <summary>The pool key of the instance, set in its template.</summary>
    public string objectKey = string.Empty;

    /// <summary>Freezes the instance's body (bodies come out of the pool kinematic) and gives it back to the pool.</summary>
    public void ReturnObject()
    {
        var body = SceneObject.GetBehaviour<RigidBody2D>();
        if (body != null)
        {
            body.IsKinematic = true;
        }

        ObjectPool.GetInstance().ReturnObject(SceneObject, objectKey);
    }
}
