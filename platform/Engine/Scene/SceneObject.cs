using System.Numerics;

namespace Tumbra.Engine;

/// <summary>An object of a scene: a name, an active flag, a place in the hierarchy, a placement and behaviours.</summary>
/// <remarks>
/// The placement is 2D with a depth: x and y go through the parent's full affine placement (position, z angle and
/// scale, negative scales mirror); z adds up along the parent chain. Angles are Euler angles in degrees; only the z
/// angle turns anything, the x and y angles are kept as given. World angles add up along the chain and the world
/// scale multiplies, component by component, as a 2D game needs.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _worldDirty = true;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldAngle;
    private Vector3 _worldEulerXY;
    private Vector3 _lossyScale = Vector3.One;
    private SceneObject? _parent;
    private Scene? _scene;
    private Vector2 _stepFromPosition;
    private float _stepFromAngle;
    private long _stepVersion = -1;
    private long _stepNumber = -1;

    /// <summary>Creates an active root object in the scene that is being built, or else the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(EngineRuntime.Current, name)
    {
    }

    /// <summary>Creates an active root object in the given runtime.</summary>
    public SceneObject(EngineRuntime runtime, string name)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Name = name ?? string.Empty;
        Id = runtime.NextObjectId();
        runtime.Scenes.CreationScene.AddRoot(this);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Creation number, unique within the runtime.</summary>
    public long Id { get; }

    public string Name { get; set; }

    /// <summary>Free-form label for grouping (the engine does not read it).</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Hidden objects are the engine's and framework's own; they are never drawn.</summary>
    public bool IsHidden { get; set; }

    /// <summary>The scene of this object's root.</summary>
    public Scene Scene => Root._scene!;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Destruction was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyRequested { get; private set; }

    /// <summary>The engine has destroyed the object; it is no longer part of any scene.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Not destroyed and not waiting for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    /// <summary>Grows whenever the placement of this object or of one of its parents changes.</summary>
    public long PlacementVersion { get; private set; }

    /// <summary>Grows whenever a behaviour is added to or taken off this object.</summary>
    public long BehaviourVersion { get; private set; }

    internal Scene? OwnScene
    {
        get => _scene;
        set => _scene = value;
    }

    // ----- hierarchy -------------------------------------------------------------------------------------------

    /// <summary>Moves the object under <paramref name="parent"/> (or to the root of its scene when null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot put '{Name}' under its own child '{parent!.Name}'.");
            }
        }

        if (parent != null && parent.Runtime != Runtime)
        {
            throw new InvalidOperationException("Objects of two runtimes cannot be joined.");
        }

        var worldPos = Position;
        var worldEuler = EulerAngles;
        var worldScale = LossyScale;
        var scene = Scene;

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            scene.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            var parentEuler = parent?.EulerAngles ?? Vector3.Zero;
            _localEuler = worldEuler - parentEuler;
            MarkPlacementChanged();
            Position = worldPos;
        }
        else
        {
            MarkPlacementChanged();
        }

        RefreshActiveInHierarchy();
    }

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first active object with this name in any loaded scene, depth first in creation order.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.Scenes.FindObject(name, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but also finds inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string name) => EngineRuntime.Current.Scenes.FindObject(name, includeInactive: true);

    /// <summary>Keeps this object's root alive when another scene is loaded in place of the current ones.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Root;
        var target = Runtime.Scenes.PersistentScene;
        if (root._scene == target)
        {
            return;
        }

        root._scene?.RemoveRoot(root);
        target.AddRoot(root);
    }

    // ----- activity --------------------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var should = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy)
        {
            // Children follow only when this object's state changes.
            return;
        }

        ActiveInHierarchy = should;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            Runtime.OnBehaviourActivityChanged(_behaviours[i]);
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActiveInHierarchy();
        }
    }

    // ----- placement -------------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkPlacementChanged();
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            MarkPlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkPlacementChanged();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }

            var xy = _parent.InverseTransformPoint2D(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(xy, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World Euler angles in degrees (the angles of the parent chain added up).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            UpdateWorld();
            return new Vector3(_worldEulerXY.X, _worldEulerXY.Y, _worldAngle);
        }
        set
        {
            var parentEuler = _parent?.EulerAngles ?? Vector3.Zero;
            LocalEulerAngles = value - parentEuler;
        }
    }

    /// <summary>World angle about z, in degrees.</summary>
    public float Rotation
    {
        get => EulerAngles.Z;
        set => EulerAngles = new Vector3(EulerAngles.X, EulerAngles.Y, value);
    }

    /// <summary>World scale: the scales of the parent chain multiplied.</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _lossyScale;
        }
    }

    /// <summary>The full 2D placement from local to world coordinates (row vectors: world = local * matrix).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return _world;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(xy, _worldZ + local.Z);
    }

    public Vector2 TransformPoint2D(Vector2 local)
    {
        UpdateWorld();
        return Vector2.Transform(local, _world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var xy = InverseTransformPoint2D(new Vector2(world.X, world.Y));
        return new Vector3(xy, world.Z - Position.Z);
    }

    public Vector2 InverseTransformPoint2D(Vector2 world)
    {
        UpdateWorld();
        if (!Matrix3x2.Invert(_world, out var inverse))
        {
            // A zero scale collapses the plane; put the point at the object's origin.
            return Vector2.Zero;
        }

        return Vector2.Transform(world, inverse);
    }

    /// <summary>Sets the local placement in one go (one placement change instead of three).</summary>
    public void SetLocalPlacement(Vector3 position, Vector3 eulerAngles, Vector3 scale)
    {
        _localPosition = position;
        _localEuler = eulerAngles;
        _localScale = scale;
        MarkPlacementChanged();
    }

    private void MarkPlacementChanged()
    {
        PlacementVersion++;
        if (_worldDirty && _children.Count == 0)
        {
            return;
        }

        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkPlacementChanged();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var rad = _localEuler.Z * (MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldAngle = _localEuler.Z;
            _worldEulerXY = _localEuler;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z;
            _worldAngle = _parent._worldAngle + _localEuler.Z;
            _worldEulerXY = _parent._worldEulerXY + _localEuler;
            _lossyScale = _parent._lossyScale * _localScale;
        }

        _worldDirty = false;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // ----- drawing between fixed steps -------------------------------------------------------------------------

    /// <summary>
    /// Tells that the fixed step now running has just moved this object (the physics writing its body back) from
    /// the given world position and angle to where it is now. A window then draws it between the two placements
    /// until the next step, so motion at 50 steps a second looks smooth at any frame rate; a move by code after
    /// this (a teleport) makes it drawn where it is again.
    /// </summary>
    public void NoteStepMotion(Vector2 fromPosition, float fromAngleDegrees)
    {
        _stepFromPosition = fromPosition;
        _stepFromAngle = fromAngleDegrees;
        _stepVersion = PlacementVersion;
        _stepNumber = Runtime.Clock.FixedStepCount;
    }

    /// <summary>
    /// The placement to draw this object at, <paramref name="fraction"/> of the way from its placement before the
    /// last fixed step to its placement after it (the clock's <see cref="FrameClock.FixedStepFraction"/>). That
    /// holds for an object the last step moved and for the children of one; everything else, and anything code
    /// has moved since the step, is drawn where it is. Game rules never read this: it is for drawing only.
    /// </summary>
    public Matrix3x2 GetDrawPlacement(float fraction)
    {
        var world = LocalToWorld;
        var step = Runtime.Clock.FixedStepCount;
        for (var o = this; o != null; o = o._parent)
        {
            if (o._stepNumber != step || o._stepVersion != o.PlacementVersion)
            {
                continue;
            }

            // The mover is drawn back along its last step: undo where the step put it, put it where it stood then.
            var to = o.LocalToWorld;
            var toAngle = o._worldAngle;
            var from = o._stepFromPosition;
            var at = from + ((new Vector2(to.M31, to.M32) - from) * fraction);
            var turn = o._stepFromAngle - toAngle;
            turn -= 360f * MathF.Round(turn / 360f);
            var angle = turn * (1f - fraction);
            if (at == new Vector2(to.M31, to.M32) && angle == 0f)
            {
                return world;
            }

            return world * Matrix3x2.CreateTranslation(-to.M31, -to.M32) * Matrix3x2.CreateRotation(angle * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(at);
        }

        return world;
    }

    // ----- behaviours ------------------------------------------------------------------------------------------

    /// <summary>Adds a new behaviour; its creation work runs inside this call when the object is active.</summary>
    public T AddBehaviour<T>()
        where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Adds the given behaviour instance; its creation work runs inside this call when the object is active.</summary>
    public T AddBehaviour<T>(T behaviour)
        where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        if (behaviour.Attached)
        {
            throw new InvalidOperationException("A behaviour belongs to one object only.");
        }

        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        BehaviourVersion++;
        Runtime.RegisterBehaviour(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of the given type (or interface) on this object.</summary>
    public T? GetBehaviour<T>()
        where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t && !_behaviours[i].IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour)
        where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    /// <summary>Adds every behaviour of the given type on this object to <paramref name="results"/>.</summary>
    public void GetBehaviours<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t && !_behaviours[i].IsRemoved)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first behaviour of the given type on this object or its descendants, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetBehaviour<T>();
        if (own != null)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetBehaviourInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every behaviour of the given type on this object and its descendants, depth first.</summary>
    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetBehaviours(results);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetBehavioursInChildren(results, includeInactive);
        }
    }

    /// <summary>The first behaviour of the given type on this object or one of its parents.</summary>
    public T? GetBehaviourInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var found = o.GetBehaviour<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal void RemoveBehaviourEntry(Behaviour behaviour)
    {
        _behaviours.Remove(behaviour);
        BehaviourVersion++;
    }

    // ----- destruction -----------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyRequested || IsDestroyed)
        {
            return;
        }

        IsDestroyRequested = true;
        Runtime.QueueDestroy(this);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame; null is ignored.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    /// <summary>Runs the destruction now: behaviours get their disable and destroy callbacks, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyRequested = true;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyNow();
        }

        for (var i = 0; i < _behaviours.Count; i++)
        {
            Runtime.DestroyBehaviourNow(_behaviours[i], detach: false);
        }

        _behaviours.Clear();
        BehaviourVersion++;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }

        _scene = null;
        ActiveInHierarchy = false;
        IsDestroyed = true;
    }

    public override string ToString() => Name;
}
