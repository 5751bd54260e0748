using System.Numerics;
using Tumbra.Engine;

/// <summary>The winter hat's controller: its pompom bobs while the target stands.</summary>
public sealed class WinterHatSkinController : Behaviour, ISpecialSkinController
{
    private const float BobHeight = 0.035f;
    private const float BobSpeed = 3.1f;
    private float _phase;
    private Vector3 _rest;

    /// <summary>The pompom, set in the template.</summary>
    public SceneObject? pompom;

    /// <summary>The target view the hat was put on.</summary>
    public SceneObject? target;

    public void Init(SceneObject targetView)
    {
        target = targetView;
        if (pompom != null)
        {
            _rest = pompom.LocalPosition;
        }
    }

    protected override void OnUpdate()
    {
        if (pompom == null)
        {
            return;
        }

        _phase += Runtime.Clock.FrameDeltaTime * BobSpeed;
        pompom.LocalPosition = _rest + new Vector3(0f, MathF.Sin(_phase) * BobHeight, 0f);
    }
}
