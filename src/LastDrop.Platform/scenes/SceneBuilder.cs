/*
 * Builds in two passes over one shared record. Construct walks the object data depth first,
 * creating objects and attaching components whose scene fields are still unset, and notes each
 * component with the scope its references resolve in. Finish then sets the fields from that record
 * and runs the creation steps last. Because no reference is resolved until every object exists,
 * one may point to an object that comes later in the data. Each BuildScene or Instantiate call has
 * its own Build and calls Finish once, after its last Construct.
 */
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
        // Replaces the position and rotation that Construct took from the root's data; the data's
        // scale stays.
        obj.Placement.SetLocal(position, rotation);
        // Reported as created, before its own creation steps can move or re-parent it.
        engine.Events.Spawned(template.Name, obj, position);
        build.Finish();
        return obj;
    }

    private sealed class Build(Engine engine)
    {
        private readonly Dictionary<ObjectData, SceneObject> _sceneScope = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Filled parent before child and, within an object, in data order; Finish sets fields and
        /// runs creation steps in this same order.
        /// </summary>
        private readonly List<(Component Component, ComponentData Data, Dictionary<ObjectData, SceneObject> Scope)> _components = new();

        public SceneObject Construct(ObjectData data, SceneObject? parent) => Construct(data, parent, _sceneScope);

        public void Finish()
        {
            foreach (var (component, data, scope) in _components)
            {
                foreach (var field in data.Fields)
                {
                    field.Field.Set(component, Value(field.Value, scope));
                }
            }

            // A separate loop, so that a creation step following a reference finds the other
            // component's fields already set.
            foreach (var (component, _, _) in _components)
            {
                engine.RunCreation(component);
            }
        }

        private static Dictionary<ObjectData, SceneObject> NewScope() => new(ReferenceEqualityComparer.Instance);

        private SceneObject Construct(ObjectData data, SceneObject? parent, Dictionary<ObjectData, SceneObject> scope)
        {
            // For a template placement, name, tag, active state and placement come from the
            // placing entry, while components and children come from the template's root.
            var source = data.Effective;
            var obj = engine.CreateObject(data.Name, parent);
            obj.Tag = data.Tag;
            obj.ActiveSelf = data.Active;
            obj.Placement.SetLocal(data.Position, data.Rotation);
            obj.Placement.LocalScale = data.Scale;
            scope[data] = obj;

            // References inside a template instance are to that instance's own objects: every
            // placement of one template shares the template's data, so each gets its own scope.
            var inner = scope;
            if (data.Embedded is not null)
            {
                inner = NewScope();
                // The new object is now known by two keys: the placing entry in the outer scope
                // and the template root in the inner one. With entries A and B both placing root
                // R, R means A's object in one inner scope and B's in the other.
                inner[source] = obj;
            }

            foreach (var c in source.Components)
            {
                var component = (Component)c.Binding.Create();
                obj.AttachComponent(component, c.Binding.Steps);
                _components.Add((component, c, inner));
            }

            foreach (var child in source.Children)
            {
                Construct(child, obj, inner);
            }

            return obj;
        }

        private object? Value(BoundValue value, Dictionary<ObjectData, SceneObject> scope)
        {
            switch (value)
            {
                case ConstantValue c:
                    return c.Value;
                case ObjectReference r:
                    // Throws KeyNotFoundException when the target was not constructed in this
                    // scope.
                    var obj = scope[r.Target];
                    if (r.Expected == typeof(SceneObject))
                    {
                        return obj;
                    }

                    return r.Expected == typeof(Placement) ? obj.Placement : obj.GetComponent(r.Expected);
                case ArrayValue a:
                    var items = new object?[a.Items.Length];
                    for (int i = 0; i < a.Items.Length; i++)
                    {
                        items[i] = Value(a.Items[i], scope);
                    }

                    return a.Type.BuildSequence(items);
                case NestedValue n:
                    // Made anew on each call, so two instances of one template do not share the
                    // nested object.
                    var target = n.Binding.Create();
                    foreach (var f in n.Fields)
                    {
                        f.Field.Set(target, Value(f.Value, scope));
                    }

                    return target;
                default:
                    throw new InvalidOperationException($"Unknown bound value {value.GetType().Name}.");
            }
        }
    }
}
