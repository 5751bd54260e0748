using Tumbra.Engine;

/// <summary>One slot per grid item holding its button, taken from the game's object pool and given back to it.</summary>
/// <remarks>Creating a button for a slot that holds one does nothing; releasing an empty slot does nothing.</remarks>
public sealed class PooledButtonSlots
{
    private readonly SceneObject?[] _slots;
    private readonly Action<SceneObject, int> _setUp;

    /// <param name="key">The object pool's key of the buttons ("levelButton", "skinButton").</param>
    /// <param name="count">Items in the grid.</param>
    /// <param name="setUp">Places and fills a button taken for an item.</param>
    public PooledButtonSlots(string key, int count, Action<SceneObject, int> setUp)
    {
        this.key = key ?? throw new ArgumentNullException(nameof(key));
        _slots = new SceneObject?[Math.Max(0, count)];
        _setUp = setUp ?? throw new ArgumentNullException(nameof(setUp));
    }

    public string key { get; }

    public int Count => _slots.Length;

    /// <summary>The button of item <paramref name="index"/>, or none.</summary>
    public SceneObject? this[int index] => index >= 0 && index < _slots.Length ? _slots[index] : null;

    /// <summary>Takes a button from the pool for item <paramref name="index"/>, shows it and sets it up (which may hide it again).</summary>
    public void Create(int index)
    {
        if (index < 0 || index >= _slots.Length || _slots[index] is { IsAlive: true })
        {
            return;
        }

        var button = ObjectPool.GetInstance().GetObject(key);
        if (button == null)
        {
            return;
        }

        _slots[index] = button;
        button.SetActive(true);
        _setUp(button, index);
    }

    /// <summary>Gives item <paramref name="index"/>'s button back: its click listeners gone, back in the pool, its slot empty.</summary>
    public void Release(int index)
    {
        if (index < 0 || index >= _slots.Length || _slots[index] is not { } button)
        {
            return;
        }

        _slots[index] = null;
        button.GetBehaviour<UiButton>()?.Clicked.RemoveAllListeners();
        ObjectPool.GetInstance().ReturnObject(button, key);
    }

    /// <summary>Gives every button back.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            Release(i);
        }
    }
}
