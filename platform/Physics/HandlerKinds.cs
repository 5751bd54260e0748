namespace Tumbra.Physics;

/// <summary>Which physics callbacks a behaviour type implements (the interfaces' empty defaults do not count).</summary>
[Flags]
internal enum HandlerKinds
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}
