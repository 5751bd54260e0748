using System.Globalization;
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.Tweening;
using Velmora.Framework.Logging;

/// <summary>Binds core-pool entities to pooled views and keeps each view in step with its entity's components.</summary>
/// <remarks>
/// The mode controller adds it to the mode's object when a game starts; bound views become children of that object.
/// Everything happens in group handlers, synchronously inside the component change that raises them. The factory adds
/// Template before every other component, so the view is bound before any later handler needs it; a handler that
/// still finds no view (the template could not be instantiated, logged at binding) leaves the entity alone.
/// </remarks>
public sealed class ViewController : Behaviour
{
    /// <summary>Seconds an explosion effect plays before it goes back to the pool.</summary>
    public const float ExplosionSeconds = 0.5f;

    /// <summary>Seconds a collected checkpoint stays (hidden) before its entities are destroyed.</summary>
    public const float CheckpointRemovalSeconds = 0.75f;

    /// <summary>Particles per unit of area of a rectangular piece's explosion.</summary>
    public const float ParticlesPerUnitArea = 20f;

    private const int LabelChild = 0;
    private const int StarChild = 1;
    private const string ExtrasName = "extras";

    private static readonly Logger logger = Logger.Factory.Create(typeof(ViewController));

    // Explosion keys of the seven shapes, made once so that a removal does not build a text.
    private static readonly string[] ExplosionKeys = Enumerable.Range(0, 7).Select(i => "piece" + i.ToString(CultureInfo.InvariantCulture) + "Explosion").ToArray();

    private readonly List<Subscription> _subscriptions = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<Entity> _checkpoints = new();
    private Group? _checkpointGroup;

    protected override void OnCreate()
    {
        var pool = Pools.core;
        Subscribe(pool, CoreMatcher.Template.NoneOf(CoreMatcher.View), added: true, OnEntityWithTemplateAdded);
        Subscribe(pool, CoreMatcher.View, added: false, OnEntityWithTemplateRemoved);
        Subscribe(pool, CoreMatcher.Transform, added: true, OnEntityWithTransformAdded);
        Subscribe(pool, Matcher.AllOf(CoreMatcher.Color, CoreMatcher.Clickable), added: true, OnEntityWithColorAdded);
        Subscribe(pool, CoreMatcher.StrokeTransform, added: true, OnEntityWithStrokeTransformAdded);
        Subscribe(pool, Matcher.AllOf(CoreMatcher.StrokeColor, CoreMatcher.Clickable), added: true, OnEntityWithStrokeColorAdded);
        Subscribe(pool, CoreMatcher.Explosion, added: true, OnPieceExplosion);
        Subscribe(pool, CoreMatcher.StarRuler, added: true, OnStarRulerAdded);
        Subscribe(pool, CoreMatcher.Checkpoint, added: true, OnCheckpointAdded);
        Subscribe(pool, CoreMatcher.ChallengeStarRuler, added: true, OnChallengeStarRulerAdded);
        Subscribe(pool, CoreMatcher.CollectStar, added: true, OnStarCollect);
        Subscribe(pool, CoreMatcher.Skin, added: true, OnSkinAdded);
        Subscribe(pool, CoreMatcher.CollectCheckpoint, added: true, OnCheckpointCollected);
        Subscribe(pool, CoreMatcher.Rigidbody, added: true, OnRigidbodyAdded);
        _checkpointGroup = pool.GetGroup(CoreMatcher.Checkpoint);
    }

    /// <summary>Removes exactly the subscriptions made when the controller woke.</summary>
    /// <remarks>The core pool's reset at the end of a game drops every subscription anyway, so nothing needs to call this.</remarks>
    public void Unsubscribe()
    {
        foreach (var s in _subscriptions)
        {
            if (s.Added)
            {
                s.Group.OnEntityAdded -= s.Handler;
            }
            else
            {
                s.Group.OnEntityRemoved -= s.Handler;
            }
        }

        _subscriptions.Clear();
    }

    // ----- binding and release -----------------------------------------------------------------------------------

    /// <summary>An entity without a view gained a Template (or lost its View but kept its Template): bind a pooled view.</summary>
    public void OnEntityWithTemplateAdded(Group group, Entity entity, int index, IComponent component)
    {
        // An entity that comes in by losing its View still has that view linked: binding the new one inside the
        // removal hides the removal from the View group, so the old view is given back here.
        if (component is ViewComponent old)
        {
            Release(old.sceneObject);
        }

        var key = entity.template.name;
        var view = ObjectPool.GetInstance().GetObject(key);
        if (view == null)
        {
            logger.Error("No view could be made for template \"{0}\"; {1} stays without a view", key, entity);
            return;
        }

        view.Link(entity, Pools.core);
        view.SetParent(SceneObject, keepWorldPlacement: true);
        view.SetActive(true);
        entity.AddView(view);
    }

    /// <summary>An entity lost its View: unlink the view and give it back to the pool.</summary>
    /// <remarks>Only views bound here are linked; a view set by hand (the main camera of the camera entity) is left alone.</remarks>
    public void OnEntityWithTemplateRemoved(Group group, Entity entity, int index, IComponent component) =>
        Release(((ViewComponent)component).sceneObject);

    private static void Release(SceneObject? view)
    {
        if (view?.GetEntityLink() is not { entity: not null })
        {
            return;
        }

        view.Unlink();
        var pooled = view.GetBehaviour<PooledObject>();
        if (pooled != null)
        {
            pooled.ReturnObject();
        }
        else
        {
            logger.Error("The view '{0}' has no pooled behaviour and cannot go back to the pool", view.Name);
        }
    }

    // ----- placement and colour ----------------------------------------------------------------------------------

    public void OnEntityWithTransformAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (ViewOf(entity) is not { } view)
        {
            return;
        }

        var t = entity.transform;
        view.SetLocalPlacement(t.position.ToVector3(), t.eulerAngles.ToVector3(), t.scale.ToVector3());
    }

    public void OnEntityWithColorAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (ViewOf(entity)?.GetBehaviour<Renderer2D>() is { } renderer)
        {
            Paint(renderer, entity.color.color.ToColor());
        }
    }

    public void OnEntityWithStrokeTransformAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (Child(ViewOf(entity), 0) is not { } outline)
        {
            return;
        }

        var t = entity.strokeTransform;
        outline.SetLocalPlacement(t.position.ToVector3(), t.eulerAngles.ToVector3(), t.scale.ToVector3());
    }

    public void OnEntityWithStrokeColorAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (Child(ViewOf(entity), 0)?.GetBehaviour<Renderer2D>() is { } renderer)
        {
            Paint(renderer, entity.strokeColor.color.ToColor());
        }
    }

    public void OnRigidbodyAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (ViewOf(entity)?.GetBehaviour<RigidBody2D>() is not { } body)
        {
            return;
        }

        var r = entity.rigidbody;
        body.Velocity = new Vector2(r.velocity.x, r.velocity.y);
        body.AngularVelocity = r.angularVelocity;
    }

    // An outline drawn as a widened copy of its shape strokes its edge in its own fill colour.
    private static void Paint(Renderer2D renderer, Color color)
    {
        renderer.Color = color;
        if (renderer is ShapeRenderer { OutlineWidth: > 0f } shape)
        {
            shape.OutlineColor = color;
        }
    }

    // ----- rulers and checkpoints --------------------------------------------------------------------------------

    public void OnStarRulerAdded(Group group, Entity entity, int index, IComponent component)
    {
        var view = ViewOf(entity);
        SetLabel(view, (entity.starRuler.depth / 10).ToString(CultureInfo.InvariantCulture));
        Child(view, StarChild)?.SetActive(true);
    }

    public void OnChallengeStarRulerAdded(Group group, Entity entity, int index, IComponent component)
    {
        var view = ViewOf(entity);
        var ruler = entity.challengeStarRuler;
        SetLabel(view, ruler.count.ToString(CultureInfo.InvariantCulture));
        Child(view, StarChild)?.SetActive(ruler.isEnabled);
    }

    public void OnStarCollect(Group group, Entity entity, int index, IComponent component) =>
        Child(ViewOf(entity), StarChild)?.SetActive(false);

    public void OnCheckpointAdded(Group group, Entity entity, int index, IComponent component)
    {
        var view = ViewOf(entity);
        Child(view, 0)?.SetActive(true);
        Child(view, 1)?.SetActive(true);
    }

    /// <summary>Hides every checkpoint with the collected id and destroys it, then the collecting entity, 0.75 s later.</summary>
    public void OnCheckpointCollected(Group group, Entity entity, int index, IComponent component)
    {
        var id = entity.collectCheckpoint.id;
        var pool = Pools.core;
        var collector = new EntityRef(entity);
        foreach (var checkpoint in _checkpointGroup!.GetEntities(_checkpoints))
        {
            if (checkpoint.checkpoint.id != id)
            {
                continue;
            }

            var view = ViewOf(checkpoint);
            Child(view, 1)?.SetActive(false);
            Child(view, 0)?.SetActive(false);
            var target = new EntityRef(checkpoint);
            Tweens.DelayedCall(CheckpointRemovalSeconds, () =>
            {
                target.DestroyIfStillIn(pool);
                collector.DestroyIfStillIn(pool);
            });
        }
    }

    private static void SetLabel(SceneObject? view, string text)
    {
        var label = Child(view, LabelChild);
        if (label?.GetBehaviour<TextLabel>() is { } world)
        {
            world.Text = text;
        }
        else if (label?.GetBehaviour<UiText>() is { } ui)
        {
            ui.Text = text;
        }
    }

    // ----- the target's skin -------------------------------------------------------------------------------------

    /// <summary>Dresses the target in the current skin: its picture, and a special skin's extra object named "extras".</summary>
    public void OnSkinAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (ViewOf(entity) is not { } view)
        {
            return;
        }

        var skins = GameServices.GetSkinManager();
        if (Child(view, 0)?.GetBehaviour<SpriteRenderer>() is { } picture)
        {
            picture.Sprite = skins.GetSkinSprite();
        }

        if (view.FindChild(ExtrasName) is { } old)
        {
            // Destruction lands at the end of the frame; hidden and renamed now, it neither shows nor is found again.
            old.SetActive(false);
            old.Name = ExtrasName + " (removed)";
            old.Destroy();
        }

        if (!skins.GetSkin().isSpecial)
        {
            return;
        }

        var template = skins.GetSkinExtraGo();
        if (template == null)
        {
            logger.Error("The special skin has no extra object");
            return;
        }

        var extras = template.Instantiate();
        extras.SetParent(view, keepWorldPlacement: false);
        extras.SetLocalPlacement(Vector3.Zero, Vector3.Zero, extras.LocalScale);
        extras.Name = ExtrasName;
        extras.GetBehaviour<ISpecialSkinController>()?.Init(view);
    }

    // ----- removal of a piece ------------------------------------------------------------------------------------

    /// <summary>Plays the removal of an exploding piece (sound and particles in its colour and shape), then destroys its entity.</summary>
    public void OnPieceExplosion(Group group, Entity entity, int index, IComponent component)
    {
        GameServices.GetAudio()?.PlayEffect(Effect.REMOVE_BLOCK, 1f, 1f, false);
        var view = ViewOf(entity);
        var piece = view?.GetBehaviour<Piece>();
        if (view != null && piece != null)
        {
            PlayExplosion(view, piece.PieceId);
        }

        Pools.core.DestroyEntity(entity);
    }

    private void PlayExplosion(SceneObject view, int pieceId)
    {
        var key = (uint)pieceId < (uint)ExplosionKeys.Length ? ExplosionKeys[pieceId] : "piece" + pieceId.ToString(CultureInfo.InvariantCulture) + "Explosion";
        var pool = ObjectPool.GetInstance();
        if (!pool.objectMap.ContainsKey(key))
        {
            logger.Error("No explosion is registered under \"{0}\"", key);
            return;
        }

        var effect = pool.GetObject(key);
        if (effect == null)
        {
            return;
        }

        effect.SetActive(true);
        effect.Position = view.Position;
        Tweens.DelayedCall(ExplosionSeconds, () =>
        {
            effect.SetActive(false);
            ObjectPool.GetInstance().ReturnObject(effect, key);
        }, effect);

        var colour = view.GetBehaviour<Renderer2D>()?.Color ?? Color.White;
        var angles = view.LocalEulerAngles;
        var scale = view.LocalScale;
        _bursts.Clear();
        effect.GetBehavioursInChildren(_bursts);
        foreach (var burst in _bursts)
        {
            if (!burst.IsActiveAndEnabled || burst.SceneObject.Parent is not { } holder)
            {
                continue;
            }

            holder.LocalEulerAngles = angles;
            burst.StartColor = colour;
            if (pieceId != 0)
            {
                holder.LocalScale = scale;
            }
            else
            {
                var sx = MathF.Abs(scale.X);
                var sy = MathF.Abs(scale.Y);
                burst.EmissionArea = new Vector2(sx, sy);
                burst.Count = (int)(sx * sy * ParticlesPerUnitArea);
            }
        }

        _bursts.Clear();
    }

    // ----- helpers -----------------------------------------------------------------------------------------------

    private static SceneObject? ViewOf(Entity entity) => entity.hasView ? entity.view.sceneObject : null;

    private static SceneObject? Child(SceneObject? view, int index) =>
        view != null && index < view.Children.Count ? view.Children[index] : null;

    private void Subscribe(Pool pool, IMatcher matcher, bool added, GroupChanged handler)
    {
        var group = pool.GetGroup(matcher);
        if (added)
        {
            group.OnEntityAdded += handler;
        }
        else
        {
            group.OnEntityRemoved += handler;
        }

        _subscriptions.Add(new Subscription(group, added, handler));
    }

    private readonly record struct Subscription(Group Group, bool Added, GroupChanged Handler);

    // An entity object is reused once destroyed; its creation index tells whether it is still the one meant.
    private readonly struct EntityRef(Entity entity)
    {
        private readonly int _creationIndex = entity.CreationIndex;

        public void DestroyIfStillIn(Pool pool)
        {
            if (entity.IsEnabled && entity.CreationIndex == _creationIndex && pool.HasEntity(entity))
            {
                pool.DestroyEntity(entity);
            }
        }
    }
}
