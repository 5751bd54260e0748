using System.Numerics;
using Tumbra.Engine;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tumbra.Physics;

/// <summary>
/// Makes its scene object a 2D rigid body: the colliders on the object and its children move with it, and the
/// physics step writes the body's placement back to the object after every fixed step.
/// </summary>
/// <remarks>
/// Moving the object from code teleports the body (its velocity is kept). While the object is inactive the body
/// takes no part in physics; deactivation also clears its velocities and forces, so a pooled object comes back still.
/// </remarks>
public sealed class RigidBody2D : Behaviour
{
    private RigidBodyType2D _bodyType = RigidBodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _canSleep = true;

    internal ABody? Body { get; set; }

    internal PhysicsWorld2D? World { get; set; }

    /// <summary>The body's object, kept at registration for the per-step loops.</summary>
    internal SceneObject? Obj { get; set; }

    /// <summary>Position in the world's body list; -1 while not registered.</summary>
    internal int WorldIndex { get; set; } = -1;

    internal long SyncedVersion { get; set; }

    internal long SeenBehaviourVersion { get; set; } = -1;

    /// <summary>Whether the body was awake after the last step, so that the step in which it falls asleep still writes back.</summary>
    internal bool WasAwake { get; set; }

    /// <summary>The colliders whose fixtures sit on this body.</summary>
    internal List<Collider2D> Colliders { get; } = new();

    public RigidBodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                ApplyGravityMode();
                if (Body.Enabled)
                {
                    // The type change drops the body's contacts. Handing the fixtures back makes the physics look
                    // for them again at the start of the next step, so touching pairs carry on instead of exiting.
                    for (var i = 0; i < Colliders.Count; i++)
                    {
                        var fixtures = Colliders[i].Fixtures;
                        for (var f = 0; f < fixtures.Count; f++)
                        {
                            Body.Remove(fixtures[f]);
                            Body.Add(fixtures[f]);
                        }
                    }
                }

                if (value != RigidBodyType2D.Static && Body.Enabled)
                {
                    Body.Awake = true;
                }
            }
        }
    }

    /// <summary>Shorthand for switching between <see cref="RigidBodyType2D.Kinematic"/> and <see cref="RigidBodyType2D.Dynamic"/>.</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidBodyType2D.Kinematic;
        set => BodyType = value ? RigidBodyType2D.Kinematic : RigidBodyType2D.Dynamic;
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null)
            {
                Body.LinearVelocity = value.ToAether();
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherMath.RadToDeg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value * AetherMath.DegToRad;
            }
        }
    }

    /// <summary>How strongly the world's gravity pulls this body: 0 floats, 1 is normal, 2 falls twice as fast.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = float.IsFinite(value) ? value : 1f;
            ApplyGravityMode();
            World?.GravityScaleChanged(this);
        }
    }

    /// <summary>Mass of the body, spread over its solid colliders by area; 1 unless set.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }

            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Slows the body's movement over time (0 = none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0f, value);
            if (Body != null)
            {
                Body.LinearDamping = _linearDamping;
            }
        }
    }

    /// <summary>Slows the body's turning over time.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            if (Body != null)
            {
                Body.AngularDamping = _angularDamping;
            }
        }
    }

    /// <summary>A body with a fixed rotation never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body != null)
            {
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>Whether the body may fall asleep once it rests (a sleeping body costs almost nothing to simulate).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Body != null)
            {
                Body.SleepingAllowed = value;
            }
        }
    }

    /// <summary>Whether the body is being simulated now (not asleep and not inactive).</summary>
    public bool IsAwake => Body != null && Body.Enabled && Body.Awake;

    /// <summary>The body's world position as the physics sees it.</summary>
    public Vector2 Position => Body != null ? Body.Position.ToNumerics() : new Vector2(SceneObject.Position.X, SceneObject.Position.Y);

    /// <summary>The body's world angle in degrees as the physics sees it.</summary>
    public float Rotation => Body != null ? Body.Rotation * AetherMath.RadToDeg : SceneObject.Rotation;

    /// <summary>Mass the simulation uses now (0 for kinematic and static bodies).</summary>
    internal float SimulatedMass => Body?.Mass ?? 0f;

    /// <summary>Pushes the body at its centre of mass during the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body != null && Body.Enabled)
        {
            Body.ApplyForce(force.ToAether());
        }
    }

    /// <summary>Changes the body's velocity at once by <paramref name="impulse"/> divided by its mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body != null && Body.Enabled)
        {
            Body.ApplyLinearImpulse(impulse.ToAether());
        }
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        if (Body != null && Body.Enabled && _bodyType != RigidBodyType2D.Static)
        {
            Body.Awake = true;
        }
    }

    protected override void OnEnable()
    {
        PhysicsWorld2D.For(Runtime).AddBody(this);
    }

    protected override void OnDisable()
    {
        World?.RemoveBody(this);
    }

    protected override void OnDestroy()
    {
        World?.DestroyBody(this);
    }

    /// <summary>Copies the settings made before the body existed onto the new physics body.</summary>
    internal void ApplySettings()
    {
        if (Body == null)
        {
            return;
        }

        Body.LinearDamping = _linearDamping;
        Body.AngularDamping = _angularDamping;
        Body.FixedRotation = _fixedRotation;
        Body.SleepingAllowed = _canSleep;
        ApplyGravityMode();
        Body.LinearVelocity = _velocity.ToAether();
        Body.AngularVelocity = _angularVelocity * AetherMath.DegToRad;
    }

    /// <summary>Clears velocities and forces (the body left the simulation).</summary>
    internal void ClearMotion()
    {
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
        Body?.ResetDynamics();
    }

    /// <summary>Spreads <see cref="Mass"/> over the solid shapes by area; triggers weigh nothing.</summary>
    internal void UpdateMass()
    {
        if (Body == null)
        {
            return;
        }

        var area = 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            area += Colliders[i].SolidArea;
        }

        var density = area > 0f ? _mass / area : 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var d = c.IsTrigger ? 0f : density;
            for (var f = 0; f < c.Fixtures.Count; f++)
            {
                c.Fixtures[f].Shape.Density = d;
            }
        }

        Body.ResetMassData();
    }

    private void ApplyGravityMode()
    {
        if (Body != null)
        {
            // The physics engine knows only "gravity on or off"; other scales get their pull as a force each step.
            Body.IgnoreGravity = _gravityScale != 1f;
        }
    }

    internal static ABodyType ToAether(RigidBodyType2D type) => type switch
    {
        RigidBodyType2D.Kinematic => ABodyType.Kinematic,
        RigidBodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
