using System.Collections;
using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// Turns checked data into live objects: constructs every object and component, sets their
/// fields and references, then runs the creation steps in data order.
/// </summary>
internal static class SceneBuilder
{
    public static void BuildScene(Engine engine, SceneData data)
    {
        var build = new Build(engine);
        foreach (var root in data.Roots)
        {
            build.Construct(root, parent: null);
        }

        build.Finish();
    }

    public static SceneObject Instantiate(Engine engine, Template template, Vector3 position, Quaternion rotation)
    {
        var build = new Build(engine);
        var obj = build.Construct(template.Root, parent: null);
        obj.Placement.SetLocal(position, rotation);
        build.Finish();
        return obj;
    }

    private sealed class Build(Engine engine)
    {
        private readonly Dictionary<ObjectData, SceneObject> _objects = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component Component, ComponentData Data)> _components = new();

        public SceneObject Construct(ObjectData data, SceneObject? parent)
        {
            var source = data.Effective;
            var obj = engine.CreateObject(data.Name, parent);
            obj.Tag = data.Tag;
            obj.ActiveSelf = data.Active;
            obj.Placement.SetLocal(data.Position, data.Embedded is null ? data.Rotation : data.Rotation);
            obj.Placement.LocalScale = data.Scale;
            _objects[data] = obj;
            if (data.Embedded is not null)
            {
                _objects[source] = obj;
            }

            foreach (var c in source.Components)
            {
                var component = engine.Catalog.Registry.Create(c.Type);
                obj.AttachComponent(component);
                _components.Add((component, c));
            }

            foreach (var child in source.Children)
            {
                Construct(child, obj);
            }

            return obj;
        }

        public void Finish()
        {
            foreach (var (component, data) in _components)
            {
                foreach (var field in data.Fields)
                {
                    field.Slot.Set(component, Value(field.Value));
                }
            }

            foreach (var (component, _) in _components)
            {
                engine.RunCreation(component);
            }
        }

        private object? Value(BoundValue value)
        {
            switch (value)
            {
                case ConstantValue c:
                    return c.Value;
                case ObjectReference r:
                    var obj = _objects[r.Target];
                    if (r.Expected == typeof(SceneObject))
                    {
                        return obj;
                    }

                    return r.Expected == typeof(Placement) ? obj.Placement : obj.GetComponent(r.Expected);
                case ArrayValue a:
                    if (a.AsList)
                    {
                        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(a.ElementType))!;
                        foreach (var item in a.Items)
                        {
                            list.Add(Value(item));
                        }

                        return list;
                    }

                    var array = Array.CreateInstance(a.ElementType, a.Items.Length);
                    for (int i = 0; i < a.Items.Length; i++)
                    {
                        array.SetValue(Value(a.Items[i]), i);
                    }

                    return array;
                case NestedValue n:
                    var target = Activator.CreateInstance(n.Type)!;
                    foreach (var f in n.Fields)
                    {
                        f.Slot.Set(target, Value(f.Value));
                    }

                    return target;
                default:
                    throw new InvalidOperationException($"Unknown bound value {value.GetType().Name}.");
            }
        }
    }
}
