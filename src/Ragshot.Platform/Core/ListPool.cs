namespace Ragshot.Platform;

/// <summary>
/// Lists lent out and given back, so a pass that may nest (a handler that starts another pass)
/// takes a list of its own without making garbage in steady play.
/// </summary>
internal sealed class ListPool<T>
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }

    /// <summary>The set's items in its own order, in a rented list; the set is left empty.</summary>
    public List<T> Drain(HashSet<T> set)
    {
        var list = Rent();
        list.AddRange(set);
        set.Clear();
        return list;
    }
}
