using Tumbra.Ecs;

/// <summary>Removes the clickable piece whose view a Clicked entity names, then the Clicked entity itself.</summary>
/// <remarks>Taps go through <see cref="InputController"/>; this is the path for code that reports a tapped object by its id.</remarks>
public sealed class ProcessInputSystem : IReactiveSystem
{
    private readonly Pool _pool;
    private readonly Group _clickables;
    private readonly List<Entity> _buffer = new();

    public ProcessInputSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _clickables = pool.GetGroup(CoreMatcher.Clickable);
    }

    public TriggerOnEvent Trigger => CoreMatcher.Clicked.OnEntityAdded();

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var clicked = entities[i];
            if (!clicked.IsEnabled || !clicked.hasClicked)
            {
                continue;
            }

            var id = clicked.clicked.sceneObjectID;
            _clickables.GetEntities(_buffer);
            for (var j = 0; j < _buffer.Count; j++)
            {
                var piece = _buffer[j];
                if (piece.IsEnabled && piece.hasView && piece.view.sceneObject is { } view && view.Id == id)
                {
                    piece.isExplosion = true;
                    break;
                }
            }

            _buffer.Clear();
            if (clicked.IsEnabled)
            {
                _pool.DestroyEntity(clicked);
            }
        }
    }
}
