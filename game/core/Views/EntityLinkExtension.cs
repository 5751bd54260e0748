using Tumbra.Ecs;
using Tumbra.Engine;

/// <summary>Entity links reached from the scene object that carries them.</summary>
public static class EntityLinkExtension
{
    extension(SceneObject sceneObject)
    {
        /// <summary>The object's entity link, or null.</summary>
        public EntityLink? GetEntityLink() => sceneObject.GetBehaviour<EntityLink>();

        /// <summary>Links the object to <paramref name="entity"/>, adding an entity link on first use.</summary>
        public EntityLink Link(Entity entity, Pool pool)
        {
            var link = sceneObject.GetEntityLink() ?? sceneObject.AddBehaviour<EntityLink>();
            link.Link(entity, pool);
            return link;
        }

        /// <exception cref="InvalidOperationException">The object has no entity link, or it is not linked.</exception>
        public void Unlink()
        {
            var link = sceneObject.GetEntityLink()
                ?? throw new InvalidOperationException("'" + sceneObject.Name + "' has no EntityLink to unlink");
            link.Unlink();
        }
    }
}
