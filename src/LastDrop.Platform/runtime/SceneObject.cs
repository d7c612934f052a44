using System.Numerics;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// One object of the running scene: a name, a tag, an active flag, a placement in the parent
/// tree, and the components that give it behaviour. Objects are owned by the engine and die with
/// their scene, or at the end of the frame in which they were destroyed.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Placement = new Placement(this);
    }

    /// <summary>The engine that runs this object.</summary>
    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>Short case-sensitive marker compared exactly ("Player", "Bot", ...). Empty when untagged.</summary>
    public string Tag { get; set; } = "";

    public Placement Placement { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the engine has carried out this object's destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a destroy request until the end of the frame, when it is carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    /// <summary>Active only when this object and all its ancestors are active.</summary>
    public bool ActiveInScene
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Its poses at the last physics step's start and end, while <see cref="StepPoses"/> follows it.</summary>
    internal StepPoseNote? StepPose { get; set; }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Re-parents the object without keeping its world placement: local position, rotation and
    /// scale stay as they are and are now relative to the new parent (null makes it a root).
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        // A destroyed object is out of the scene for good; putting it back would revive a husk.
        if (parent == _parent || IsDestroyed)
        {
            return;
        }

        if (parent is not null && parent.IsDestroyed)
        {
            Engine.Log.Error($"Cannot put '{Path}' under '{parent.Name}': that object has been destroyed.");
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot put '{Path}' under its own descendant '{parent!.Path}'.");
            }
        }

        if (_parent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        Placement.Touch();
        Engine.Events.Parented(this, parent);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object itself.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of the given type on this object itself.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    /// <summary>The component on this object or, failing that, on its nearest ancestor that has one.</summary>
    public T? GetComponentInAncestors<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInDescendants<T>()
        where T : class
    {
        var found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            found = _children[i].GetComponentInDescendants<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names relative to this object.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Adds a component at run time. Its creation step runs at once and its start step before
    /// its next frame.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, Scenes.IBoundByScene, new()
    {
        var component = new T();
        AttachComponent(component, T.SceneBinding.Steps);
        Engine.RunCreation(component);
        return component;
    }

    /// <summary>Places a new object in the tree without raising a re-parenting event.</summary>
    internal void AttachUnder(SceneObject? parent)
    {
        _parent = parent;
        if (parent is null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
    }

    internal void AttachComponent(Component component, Scenes.ComponentSteps steps)
    {
        component.Object = this;
        _components.Add(component);
        Engine.Register(component, steps);
    }

    public override string ToString() => Path;

    internal sealed class StepPoseNote
    {
        public Vector3 StartPosition;
        public Quaternion StartRotation = Quaternion.Identity;
        public Vector3 EndPosition;
        public Quaternion EndRotation = Quaternion.Identity;
        public bool Stepped;
    }
}
