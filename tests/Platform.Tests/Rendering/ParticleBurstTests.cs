/*
 * Runs a particle burst in a stepped test host and reads its live particles back. One test changes
 * the settings between activation and the next step; the other follows fading, death, replay and
 * deactivation. xUnit builds a new instance for each test, so each has its own host and clock.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class ParticleBurstTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APooledBurstPlaysWithTheSettingsGivenAfterActivationInsideItsArea()
    {
        var obj = new SceneObject("explosion");
        obj.SetActive(false);
        var burst = obj.AddBehaviour<ParticleBurst>();
        burst.SetSeed(7);
        // The object is inactive during this step, so its first active step comes after the
        // settings below are in place.
        _host.Step();

        // As the game does with a pooled explosion: activate, place, then set colour, area and count.
        obj.SetActive(true);
        obj.LocalPosition = new Vector3(4f, -2f, 0f);
        obj.LocalScale = new Vector3(2f, 1f, 1f);
        burst.StartColor = Color.Red;
        burst.EmissionArea = new Vector2(1.5f, 0.5f);
        burst.Count = 30;
        // Without speed or gravity the particles stay where they were emitted, so the ranges below
        // test the area alone.
        burst.SpeedMin = burst.SpeedMax = 0f;
        burst.Gravity = Vector2.Zero;
        _host.Step();

        Assert.Equal(30, burst.AliveCount);
        foreach (var p in burst.Particles)
        {
            // The area is in local units, so the object's scale stretches it: 3 by 0.5 around (4, -2).
            Assert.InRange(p.Position.X, 4f - 1.5f, 4f + 1.5f);
            Assert.InRange(p.Position.Y, -2f - 0.25f, -2f + 0.25f);
            Assert.Equal(1f, p.Color.R);
        }
    }

    [Fact]
    public void ParticlesFadeAndDieOnScaledTime()
    {
        var burst = new SceneObject("burst").AddBehaviour<ParticleBurst>();
        burst.Count = 12;
        burst.Lifetime = 0.5f;
        _host.Step();
        Assert.Equal(12, burst.AliveCount);

        _host.Runtime.Clock.TimeScale = 0f;
        // Two seconds is four lifetimes, so survival shows that age follows the scaled clock.
        _host.StepSeconds(2);
        Assert.Equal(12, burst.AliveCount);

        _host.Runtime.Clock.TimeScale = 1f;
        _host.StepSeconds(0.3);
        Assert.All(burst.Particles.ToArray(), p => Assert.True(p.Color.A < 1f && p.Size < burst.StartSize));
        _host.StepSeconds(0.5);
        Assert.False(burst.IsPlaying);

        burst.Play();
        // No step comes between, so Play has to emit at once.
        Assert.Equal(12, burst.AliveCount);
        burst.SceneObject.SetActive(false);
        Assert.Equal(0, burst.AliveCount);
    }
}
