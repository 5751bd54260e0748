using System.Numerics;
using Tumbra.Engine;

/// <summary>A burst of small images flying out from the element's middle and fading, on a canvas: the sparkle where a star lands.</summary>
/// <remarks>
/// It bursts each time its object becomes active and is done after <see cref="duration"/> seconds of scaled time
/// (it stands still while the game is paused). The sparks are children made when it is created; they catch no touches.
/// </remarks>
public sealed class UiBurst : Behaviour
{
    private readonly List<(UiImage Image, Vector2 Velocity, float Spin)> _sparks = new();
    private Random _random = new(7);
    private float _age;

    /// <summary>Number of sparks, set before the object is created.</summary>
    public int count = 10;

    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 0.6f;

    /// <summary>Canvas units per second of the fastest spark.</summary>
    public float speed = 420f;

    /// <summary>Size of a spark, canvas units.</summary>
    public float sparkSize = 34f;

    /// <summary>The sparks' picture and colour.</summary>
    public Sprite? sprite;

    public Color color = Color.White;

    /// <summary>Whether the sparks are still flying.</summary>
    public bool IsPlaying => _age < duration;

    /// <summary>Starts the burst again from the middle.</summary>
    public void Play()
    {
        _age = 0f;
        for (var i = 0; i < _sparks.Count; i++)
        {
            var angle = ((i + (float)_random.NextDouble() * 0.6f) / _sparks.Count) * MathF.Tau;
            var v = speed * (0.55f + (0.45f * (float)_random.NextDouble()));
            _sparks[i] = (_sparks[i].Image, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * v, ((float)_random.NextDouble() - 0.5f) * 540f);
            var spark = _sparks[i].Image.SceneObject;
            spark.LocalPosition = Vector3.Zero;
            spark.LocalEulerAngles = Vector3.Zero;
            spark.LocalScale = Vector3.One;
            spark.SetActive(true);
            _sparks[i].Image.Color = color;
        }
    }

    /// <summary>Makes the sparks' spread the same on every run, for pictures compared in tests.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    protected override void OnCreate()
    {
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject(SceneObject.Runtime, "Spark");
            obj.SetParent(SceneObject, keepWorldPlacement: false);
            var image = obj.AddBehaviour<UiImage>();
            image.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(sparkSize, sparkSize), Vector2.Zero);
            image.Sprite = sprite;
            image.RaycastTarget = false;
            obj.SetActive(false);
            _sparks.Add((image, Vector2.Zero, 0f));
        }

        _age = duration;
    }

    protected override void OnEnable() => Play();

    protected override void OnUpdate()
    {
        if (_age >= duration)
        {
            return;
        }

        var dt = Time.DeltaTime;
        _age += dt;
        var left = Math.Clamp(1f - (_age / duration), 0f, 1f);
        foreach (var (image, velocity, spin) in _sparks)
        {
            var spark = image.SceneObject;
            if (left <= 0f)
            {
                spark.SetActive(false);
                continue;
            }

            spark.LocalPosition += new Vector3(velocity * dt * left, 0f);
            spark.LocalEulerAngles += new Vector3(0f, 0f, spin * dt);
            spark.LocalScale = new Vector3(0.4f + (0.6f * left), 0.4f + (0.6f * left), 1f);
            image.Color = color.WithAlpha(color.A * left);
        }
    }
}
