namespace LastDrop.Platform.Runtime;

/// <summary>Finding objects (by tag, name and path) and components (kept in an index per type).</summary>
public sealed partial class Engine
{
    /// <summary>All active objects carrying exactly this tag, in scene order (depth first).</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        _tagScratch.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            CollectTagged(_roots[i], tag, _tagScratch);
        }

        return _tagScratch.ToArray();
    }

    /// <summary>The first object of the scene with this name (depth first), or null.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindByName(_roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object at this slash-separated path of names from a root, or null.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == head)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>The first live component of this type in the scene, or null.</summary>
    public T? FindComponent<T>()
        where T : Component
    {
        var list = Each<T>();
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Every live component of this type, kept up to date by the engine. Iterate with an index;
    /// the list object is reused, so reading it allocates nothing.
    /// </summary>
    public IReadOnlyList<T> Each<T>()
        where T : Component
    {
        if (_indexes.TryGetValue(typeof(T), out var index))
        {
            return ((ComponentIndex<T>)index).Items;
        }

        var created = new ComponentIndex<T>();
        foreach (var c in _components)
        {
            created.TryAdd(c);
        }

        _indexes.Add(typeof(T), created);
        _indexList.Add(created);
        return created.Items;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (string.Equals(obj.Tag, tag, StringComparison.Ordinal))
        {
            into.Add(obj);
        }

        foreach (var child in obj.ChildList)
        {
            CollectTagged(child, tag, into);
        }
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.ChildList)
        {
            var found = FindByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private interface IComponentIndex
    {
        void TryAdd(Component c);

        void RemoveDestroyed();

        void Clear();
    }

    private sealed class ComponentIndex<T> : IComponentIndex
        where T : Component
    {
        public List<T> Items { get; } = new();

        public void TryAdd(Component c)
        {
            if (c is T t)
            {
                Items.Add(t);
            }
        }

        public void RemoveDestroyed() => DropDestroyed(Items);

        public void Clear() => Items.Clear();
    }
}
