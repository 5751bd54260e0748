using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The spinner shown while the compliance service waits for a back end.</summary>
public sealed class LoadingIndicator : Behaviour
{
    /// <summary>Degrees per second of frame time.</summary>
    public float speed = 200f;

    protected override void OnUpdate()
    {
        // Kept within a turn, so a spinner left on for hours keeps its precision.
        var angles = SceneObject.LocalEulerAngles;
        SceneObject.LocalEulerAngles = new Vector3(angles.X, angles.Y, (angles.Z + (speed * Time.DeltaTime)) % 360f);
    }
}
