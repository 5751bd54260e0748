namespace Tumbra.Physics;

/// <summary>The contact points of one step's collision callbacks; reused from step to step.</summary>
internal sealed class ContactBuffer
{
    private ContactPoint2D[] _items = new ContactPoint2D[64];

    public int Count { get; private set; }

    public ContactPoint2D this[int index] => _items[index];

    public void Clear() => Count = 0;

    public void Add(in ContactPoint2D point)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = point;
    }

    public ReadOnlySpan<ContactPoint2D> Slice(int start, int count) => new(_items, start, count);
}
