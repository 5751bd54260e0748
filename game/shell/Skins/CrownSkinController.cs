using System.Numerics;
using Tumbra.Engine;

/// <summary>The crown of the royal skin: it sits on the target and sways gently while the target stands.</summary>
public sealed class CrownSkinController : Behaviour, ISpecialSkinController
{
    private const float SwayDegrees = 6f;
    private const float SwaySpeed = 2.2f;
    private float _phase;

    /// <summary>The target view the crown was put on.</summary>
    public SceneObject? target;

    public void Init(SceneObject targetView) => target = targetView;

    protected override void OnUpdate()
    {
        _phase += Runtime.Clock.FrameDeltaTime * SwaySpeed;
        SceneObject.LocalEulerAngles = new Vector3(0f, 0f, MathF.Sin(_phase) * SwayDegrees);
    }
}
