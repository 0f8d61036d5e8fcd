namespace Hexlords.Engine;

/// <summary>
/// The enabled renderers of one kind in a scene, for the front end to walk without allocating. Order is not
/// meaningful (removal swaps the last item in); sort by layer when drawing.
/// </summary>
public sealed class RendererList<T> where T : RenderedComponent
{
    private readonly List<T> mItems = new();

    public int Count => mItems.Count;

    public T this[int index] => mItems[index];

    public List<T>.Enumerator GetEnumerator() => mItems.GetEnumerator();

    internal void Add(T item)
    {
        if (item.mListIndex >= 0)
        {
            return;
        }
        item.mListIndex = mItems.Count;
        mItems.Add(item);
    }

    internal void Remove(T item)
    {
        int index = item.mListIndex;
        if (index < 0)
        {
            return;
        }
        int last = mItems.Count - 1;
        T moved = mItems[last];
        mItems[index] = moved;
        moved.mListIndex = index;
        mItems.RemoveAt(last);
        item.mListIndex = -1;
    }
}
