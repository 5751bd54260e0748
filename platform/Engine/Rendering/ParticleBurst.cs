using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A burst of small squares that fly out of an emission area, fall, fade and shrink.</summary>
/// <remarks>
/// Particles start at random points of <see cref="EmissionArea"/> (a box in the object's local units, so the object's
/// scale and angle shape it), fly outwards from its centre, live in world space and move on scaled time. The burst
/// plays when asked, or (<see cref="PlayOnEnable"/>) late in the frame in which it was enabled, so that the colour,
/// area and count set right after activating a pooled instance apply.
/// </remarks>
public sealed class ParticleBurst : Renderer2D
{
    private Particle[] _particles = [];
    private int _alive;
    private Random _random = new();
    private bool _playPending;

    /// <summary>Particles in one burst.</summary>
    public int Count { get; set; } = 20;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Slowest start speed, world units per second.</summary>
    public float SpeedMin { get; set; } = 1f;

    /// <summary>Fastest start speed, world units per second.</summary>
    public float SpeedMax { get; set; } = 3f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Edge length of a particle at birth, world units.</summary>
    public float StartSize { get; set; } = 0.15f;

    /// <summary>Size of the box particles start in, local units, centred on the object.</summary>
    public Vector2 EmissionArea { get; set; } = new(1f, 1f);

    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -6f);

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles fade out over their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Particles shrink to nothing over their life.</summary>
    public bool ShrinkOut { get; set; } = true;

    /// <summary>Whether particles move on scaled time (stopping with the time scale) or real time.</summary>
    public bool UseScaledTime { get; set; } = true;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    /// <summary>The living particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>Makes the random start values repeat (for tests).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Clears the particles and emits one burst of <see cref="Count"/>.</summary>
    public void Play()
    {
        _playPending = false;
        Clear();
        Emit(Count);
    }

    /// <summary>Adds <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (_particles.Length < _alive + count)
        {
            Array.Resize(ref _particles, _alive + count);
        }

        var obj = SceneObject;
        var center = obj.TransformPoint2D(Vector2.Zero);
        for (var i = 0; i < count; i++)
        {
            var local = new Vector2(((float)_random.NextDouble() - 0.5f) * EmissionArea.X, ((float)_random.NextDouble() - 0.5f) * EmissionArea.Y);
            var world = obj.TransformPoint2D(local);
            var dir = world - center;
            if (dir.LengthSquared() < 1e-8f)
            {
                var a = (float)(_random.NextDouble() * Math.PI * 2);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            else
            {
                dir = Vector2.Normalize(dir);
            }

            var speed = SpeedMin + ((float)_random.NextDouble() * MathF.Max(0f, SpeedMax - SpeedMin));
            _particles[_alive++] = new Particle
            {
                Position = world,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Lifetime * (0.75f + (0.5f * (float)_random.NextDouble()))),
                Size = StartSize,
                Rotation = (float)(_random.NextDouble() * 360.0),
                AngularVelocity = ((float)_random.NextDouble() - 0.5f) * 720f,
                Color = StartColor,
            };
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Moves the particles on by <paramref name="delta"/> seconds and drops the dead ones.</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0f || _alive == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += Gravity * delta;
            p.Position += p.Velocity * delta;
            p.Rotation += p.AngularVelocity * delta;
            var left = p.Remaining;
            p.Size = ShrinkOut ? StartSize * left : StartSize;
            p.Color = FadeOut ? StartColor.WithAlpha(StartColor.A * left) : StartColor;
            _particles[kept++] = p;
        }

        _alive = kept;
    }

    protected override void OnUpdate()
    {
        var clock = Runtime.Clock;
        Simulate(UseScaledTime ? clock.FrameDeltaTime : clock.UnscaledDeltaTime);
    }

    protected override void OnLateUpdate()
    {
        if (_playPending)
        {
            Play();
        }
    }

    private protected override void OnRendererEnabled() => _playPending = PlayOnEnable;

    private protected override void OnRendererDisabled()
    {
        _playPending = false;
        Clear();
    }
}
