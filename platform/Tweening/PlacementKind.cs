namespace Tumbra.Tweening;

/// <summary>What a <see cref="PlacementTween"/> changes.</summary>
internal enum PlacementKind
{
    Scale,
    Position,
    LocalPosition,
    LocalY,
}
