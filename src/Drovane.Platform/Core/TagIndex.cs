namespace Drovane.Platform;

/// <summary>
/// The runtime's objects grouped by tag, each group in creation order, so a tag query walks only
/// the objects that carry the tag. An object joins at creation, moves when its tag changes and
/// leaves when the runtime drops destroyed objects at the end of a frame.
/// </summary>
internal sealed class TagIndex
{
    private static readonly IReadOnlyList<SceneObject> None = [];

    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    /// <summary>The objects carrying <paramref name="tag"/>, destroyed ones included until the end of their frame.</summary>
    public IReadOnlyList<SceneObject> With(string tag) => _byTag.TryGetValue(tag, out var list) ? list : None;

    public void Add(SceneObject obj) => Insert(obj);

    /// <summary>Follows a tag change of <paramref name="obj"/> from <paramref name="oldTag"/>.</summary>
    public void Moved(SceneObject obj, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var old))
        {
            int at = IndexOf(old, obj);
            if (at >= 0)
            {
                old.RemoveAt(at);
            }
        }

        // A destroyed object has left the runtime (or is about to): it joins no group again.
        if (!obj.IsDestroyed)
        {
            Insert(obj);
        }
    }

    public void RemoveDestroyed()
    {
        foreach (var list in _byTag.Values)
        {
            list.RemoveAll(static o => o.IsDestroyed);
        }
    }

    private void Insert(SceneObject obj)
    {
        if (!_byTag.TryGetValue(obj.Tag, out var list))
        {
            list = new List<SceneObject>();
            _byTag.Add(obj.Tag, list);
        }

        // New objects come last; an object whose tag changed goes back to its creation place.
        if (list.Count == 0 || list[^1].InstanceId < obj.InstanceId)
        {
            list.Add(obj);
            return;
        }

        int at = IndexOf(list, obj);
        if (at < 0)
        {
            list.Insert(~at, obj);
        }
    }

    /// <summary>Index of <paramref name="obj"/> in a list ordered by creation, or the complement of where it would go.</summary>
    private static int IndexOf(List<SceneObject> list, SceneObject obj)
    {
        int lo = 0, hi = list.Count - 1;
        long id = obj.InstanceId;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long here = list[mid].InstanceId;
            if (here == id)
            {
                return mid;
            }

            if (here < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }
}
