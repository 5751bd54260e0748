using Tumbra.Engine;

/// <summary>Marks an element that a notched screen would move; it does nothing.</summary>
public sealed class MoveForIphoneX : Behaviour
{
}
