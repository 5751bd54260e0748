using Tumbra.Ecs;
using Tumbra.Physics;

/// <summary>Wakes frozen pieces and the target once the camera's recorded position comes within reach above them.</summary>
/// <remarks>
/// Views come out of the object pool with kinematic bodies, so the tower stands still; a body joins the simulation
/// when its creation height is above the camera's recorded y minus the camera size. Bodies far below stay frozen,
/// which keeps the physics world small however deep a game goes.
/// </remarks>
public sealed class GravitySystem : IReactiveSystem
{
    private readonly Group _gravity;
    private readonly List<Entity> _buffer = new();

    public GravitySystem(Pool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _gravity = pool.GetGroup(CoreMatcher.Gravity);
    }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var camera = entities[i];
            if (!camera.hasTargetCamera)
            {
                continue;
            }

            var reach = camera.targetCamera.position.y - GameConfig.CAMERA_SIZE;
            _gravity.GetEntities(_buffer);
            for (var j = 0; j < _buffer.Count; j++)
            {
                var entity = _buffer[j];
                if (!entity.hasTransform || !entity.hasView || entity.transform.position.y <= reach)
                {
                    continue;
                }

                var body = entity.view.sceneObject.GetBehaviour<RigidBody2D>();
                if (body != null && body.IsKinematic)
                {
                    body.IsKinematic = false;
                }
            }

            _buffer.Clear();
        }
    }
}
