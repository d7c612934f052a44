/*
 * Turns the JSON text of one scene or template file into a tree of object data with typed
 * component fields. The two static entry points create a reader for a single file, parse the text
 * and check its strings. They then walk the objects, which builds the tree but merely queues the
 * component JSON. Once the roots are stored, BindAll works through that queue: component types,
 * then field values, then operation names. The order matters because references are resolved
 * against the finished tree and against component types that are already known. Problems leave as
 * exceptions, so a caller gets either a complete result or none.
 */
using System.Numerics;
using System.Text.Json;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// Reads scene and template JSON into checked data. Everything is checked before anything is
/// built: component keys, field names, value types, references to objects and templates. The
/// first problem found is thrown as a <see cref="SceneDataException"/> naming file, object and field.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// Compared by exact case, so "Name" is rejected. The set decides just what is accepted and
    /// what the error message lists; a member added here also needs code in ReadObject that reads
    /// it.
    /// </summary>
    private static readonly HashSet<string> ObjectMembers = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template",
    };

    /// <summary>Largest magnitude of any number in scene data: positions within 100 km, and no size or speed beyond it.</summary>
    internal const float MaxMagnitude = 100_000f;

    /// <summary>Most items in one array of scene data (control points, placements, lists).</summary>
    internal const int MaxArrayItems = 10_000;

    /// <summary>Largest scale of an object on any axis; scales must also be above 0.</summary>
    internal const float MaxScale = 1_000f;

    private readonly SceneCatalog _catalog;
    private readonly string _file;
    /// <summary>
    /// Component JSON waiting for BindAll, in file order with an object's own components ahead of
    /// its children's. The elements are views into the parsed document, so they must be used before
    /// the entry method disposes it.
    /// </summary>
    private readonly List<(ObjectData Data, JsonElement Json)> _pending = new();
    /// <summary>
    /// Where Resolve starts its search. It stays empty while the tree is being read, so no
    /// reference can be resolved until an entry method has assigned it.
    /// </summary>
    private List<ObjectData> _roots = new();

    private SceneReader(SceneCatalog catalog, string file)
    {
        _catalog = catalog;
        _file = file;
    }

    /// <summary>Reads a scene file: an object with an "objects" array of root objects and, optionally, a "title" string.</summary>
    public static SceneData ReadScene(SceneCatalog catalog, string file, string json)
    {
        var reader = new SceneReader(catalog, file);
        // Stays open until the method returns, because the queued component elements still read
        // from it during BindAll.
        using var doc = reader.Parse(json);
        var root = doc.RootElement;
        // Has to come before the code that reads strings: GetString throws
        // InvalidOperationException on a lone surrogate, which would reach the caller without file
        // or object. The root is in the tree but is no scene object itself, so a "name" on it does
        // not become part of any path.
        CheckText(file, root, "", "", sceneObject: false, inTree: true);
        // The kind is tested first because TryGetProperty throws on anything but an object. An
        // empty array is accepted and gives a scene without objects.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException(file, null, null, "a scene file must be a JSON object with an \"objects\" array");
        }

        string title = "";
        if (root.TryGetProperty("title", out var named))
        {
            if (named.ValueKind != JsonValueKind.String)
            {
                throw new SceneDataException(file, null, "title", $"the scene's title must be a string, not {Describe(named)}");
            }

            title = named.GetString()!;
        }

        // Assigned before BindAll runs, since field values may hold references that Resolve looks
        // up from these roots.
        reader._roots = reader.ReadObjects(objects, parentPath: "");
        reader.BindAll();
        return new SceneData(file, reader._roots, title);
    }

    /// <summary>Reads a template file: a JSON object describing the template's root object.</summary>
    public static ObjectData ReadTemplate(SceneCatalog catalog, string file, string json)
    {
        var reader = new SceneReader(catalog, file);
        using var doc = reader.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new SceneDataException(file, null, null, "a template file must be a JSON object describing one object");
        }

        // The root of a template is a scene object itself, so unlike a scene file's root its name
        // starts the path used in messages.
        CheckText(file, doc.RootElement, sceneObject: true);

        var root = reader.ReadObject(doc.RootElement, parentPath: "");
        // The template's root acts as the single root of the file, so references inside a template
        // begin with its name: with a root "Car", its child is "Car/Wheel", not "Wheel".
        reader._roots = new List<ObjectData> { root };
        reader.BindAll();
        return root;
    }

    /// <summary>
    /// Accepts comments and trailing commas, which strict JSON forbids. The depth limit also bounds
    /// the recursion of the methods that walk the document later.
    /// </summary>
    private JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(_file, null, null, $"malformed JSON at line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}: {FirstSentence(ex.Message)}");
        }
    }

    /// <summary>
    /// Reads one level of siblings and recurses through ReadObject for the levels below. An empty
    /// parentPath stands for the scene root.
    /// </summary>
    private List<ObjectData> ReadObjects(JsonElement array, string parentPath)
    {
        var list = new List<ObjectData>();
        // Holds the final names, including those borrowed from a template. Two unnamed instances
        // of one template under the same parent therefore clash, and at least one needs a name of
        // its own. Case counts, so "Car" and "car" may stand side by side.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new SceneDataException(_file, parentPath, null, "each entry of \"objects\" or \"children\" must be a JSON object");
            }

            var obj = ReadObject(item, parentPath);
            if (!names.Add(obj.Name))
            {
                // Paths name objects uniquely; two siblings of one name would make references ambiguous.
                throw new SceneDataException(_file, obj.Path, "name", $"two objects under '{(parentPath == "" ? "the scene root" : parentPath)}' are both named '{obj.Name}'");
            }

            list.Add(obj);
        }

        return list;
    }

    /// <summary>
    /// Settles the name first, because the path in later messages depends on it, then checks the
    /// members, applies the template's defaults and finally the object's own values. Components are
    /// queued rather than read.
    /// </summary>
    private ObjectData ReadObject(JsonElement json, string parentPath)
    {
        var data = new ObjectData();
        string name = json.TryGetProperty("name", out var nameJson) && nameJson.ValueKind == JsonValueKind.String ? nameJson.GetString()! : "";
        Template? embedded = null;
        if (json.TryGetProperty("template", out var templateJson))
        {
            if (templateJson.ValueKind != JsonValueKind.String)
            {
                throw new SceneDataException(_file, JoinPath(parentPath, name), "template", "must be a template name (a string)");
            }

            // This happens before the name check because an instance may take its name from the
            // template. The path in a message from here can therefore still lack the object's
            // name.
            embedded = LookUpTemplate(templateJson.GetString()!, JoinPath(parentPath, name), "template", embedding: true);
            if (name == "")
            {
                name = embedded.Root.Name;
            }
        }

        // Resolve splits paths at '/', so a name containing one could not be reached by a
        // reference.
        if (name == "" || name.Contains('/'))
        {
            throw new SceneDataException(_file, JoinPath(parentPath, name == "" ? "?" : name), "name", "every object needs a non-empty name without '/'");
        }

        data.Name = name;
        data.Path = JoinPath(parentPath, name);
        data.Embedded = embedded;
        foreach (var member in json.EnumerateObject())
        {
            if (!ObjectMembers.Contains(member.Name))
            {
                throw new SceneDataException(_file, data.Path, member.Name, $"unknown object member; expected one of {string.Join(", ", ObjectMembers)}");
            }
        }

        // Even an empty "components" or "children" array is refused here, since the test is for
        // presence and not for content.
        if (embedded is not null && (json.TryGetProperty("components", out _) || json.TryGetProperty("children", out _)))
        {
            throw new SceneDataException(_file, data.Path, "template", "a template instance takes its components and children from the template");
        }

        // The template root's tag, active flag and scale serve as defaults that the object's own
        // members replace below. Position and rotation are not copied from it here.
        data.Tag = embedded?.Root.Tag ?? "";
        data.Active = embedded?.Root.Active ?? true;
        data.Scale = embedded?.Root.Scale ?? Vector3.One;
        if (json.TryGetProperty("tag", out var tag))
        {
            data.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Bad(data.Path, "tag", "must be a string");
        }

        if (json.TryGetProperty("active", out var active))
        {
            data.Active = active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw Bad(data.Path, "active", "must be true or false");
        }

        if (json.TryGetProperty("position", out var position))
        {
            data.Position = ReadVector3(position, data.Path, "position");
        }

        if (json.TryGetProperty("rotation", out var rotation))
        {
            // The three numbers are Euler angles; the data keeps the converted rotation, not the
            // angles.
            data.Rotation = Angles.FromEuler(ReadVector3(rotation, data.Path, "rotation"));
        }

        if (json.TryGetProperty("scale", out var scale))
        {
            // A single number scales all axes alike: 2 becomes (2, 2, 2).
            data.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(Finite(scale, data.Path, "scale")) : ReadVector3(scale, data.Path, "scale");
            // Tested after the conversion to float, so a tiny number such as 1e-60, which becomes
            // 0 as a float, is refused as well. A scale of exactly MaxScale passes.
            if (!(data.Scale.X > 0f && data.Scale.Y > 0f && data.Scale.Z > 0f) || MathF.Max(data.Scale.X, MathF.Max(data.Scale.Y, data.Scale.Z)) > MaxScale)
            {
                // A zero scale leaves colliders out of the physics; a negative one turns shapes inside out.
                throw Bad(data.Path, "scale", $"every axis of a scale must be above 0 and at most {MaxScale:0}, found {data.Scale}");
            }
        }

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw Bad(data.Path, "components", "must be an array");
            }

            foreach (var c in components.EnumerateArray())
            {
                // Only queued, because a field may refer to an object or component that has not
                // been read yet.
                _pending.Add((data, c));
            }
        }

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Bad(data.Path, "children", "must be an array");
            }

            // Comes after the object's own components are queued, which keeps the queue in
            // parent-first order.
            data.Children.AddRange(ReadObjects(children, data.Path));
        }

        return data;
    }

    /// <summary>
    /// Runs once per reader, after _roots is set. It makes three passes over the queue, and each
    /// relies on the one before it having finished for the whole file.
    /// </summary>
    private void BindAll()
    {
        // Every component's type is known before any field is read, so a reference may name a
        // component declared further down the file (on a later object or a child).
        var read = new ComponentData[_pending.Count];
        // Entry i of the result array belongs to entry i of the queue; the next loop relies on
        // that pairing. Adding in queue order also keeps an object's components in file order,
        // which decides what the first match of a type is.
        for (int i = 0; i < _pending.Count; i++)
        {
            var (data, json) = _pending[i];
            read[i] = ReadComponentType(json, data);
            data.Components.Add(read[i]);
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            ReadComponentFields(_pending[i].Json, _pending[i].Data, read[i]);
            // Sees this component's own fields, all read by now. Its operation fields still hold
            // just a name, as CheckOperations comes later.
            CheckComponent(_pending[i].Data, read[i]);
        }

        // An object with three components is in the queue three times; Distinct keeps it from
        // being checked three times.
        foreach (var data in _pending.Select(p => p.Data).Distinct())
        {
            CheckOperations(data);
        }
    }

    /// <summary>
    /// Finds the binding for the "type" key and returns component data whose fields are still to be
    /// read. Knowing the type is enough for references to be checked against it.
    /// </summary>
    private ComponentData ReadComponentType(JsonElement json, ObjectData owner)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            throw Bad(owner.Path, "components", "each component must be an object with a \"type\" key");
        }

        string key = typeJson.GetString()!;
        if (!_catalog.Registry.TryGet(key, out var binding))
        {
            throw Bad(owner.Path, "type", $"unknown component type '{key}'");
        }

        return new ComponentData(binding, key);
    }

    /// <summary>
    /// Reads the fields in the order they are written and fails on a name the binding does not
    /// know. Required fields are checked at the end, when the values given are all in the list.
    /// </summary>
    private void ReadComponentFields(JsonElement json, ObjectData owner, ComponentData component)
    {
        string key = component.Key;
        foreach (var member in json.EnumerateObject())
        {
            if (member.Name == "type")
            {
                continue;
            }

            // The label used in messages: component key, then field name, to which ReadValue adds
            // indexes and nested names, as in "key.points[2]".
            string field = $"{key}.{member.Name}";
            if (!component.Binding.TryGetField(member.Name, out var slot))
            {
                throw Bad(owner.Path, field, $"component '{key}' has no field named '{member.Name}'");
            }

            component.Fields.Add(new FieldValue(slot, ReadValue(member.Value, slot.Type, owner.Path, field, slot.CreatedWithOwner)));
        }

        CheckRequired(owner.Path, key, component.Binding, component.Fields);
    }

    // A field the component cannot work without is named here, at load, rather than found missing mid-race.
    private void CheckRequired(string path, string field, SceneBinding binding, List<FieldValue> given)
    {
        foreach (var slot in binding.Fields)
        {
            if (!slot.Required)
            {
                continue;
            }

            var value = given.Find(f => f.Field == slot)?.Value;
            // A field written as null counts as missing, just like one left out. An empty list or
            // an empty string counts as set.
            if (value is null or ConstantValue { Value: null })
            {
                throw Bad(path, $"{field}.{slot.Key}", $"must be set: {binding.Type.Name} needs {Expecting(slot.Type)}");
            }
        }
    }

    /// <summary>
    /// Spells out the JSON form where the type's name would not show it. Other kinds fall back to
    /// the type's own text, so a required float reads "a Single".
    /// </summary>
    private static string Expecting(SceneValueType type) => type.Kind switch
    {
        SceneValueKind.Template => "a template {\"template\": \"name\"}",
        SceneValueKind.Object or SceneValueKind.Placement => "an object reference {\"ref\": \"path/to/object\"}",
        SceneValueKind.Component => $"a reference {{\"ref\": \"path/to/object\"}} to an object with a {type.ClrType.Name}",
        SceneValueKind.Array or SceneValueKind.List => "a list",
        _ => $"a {type}",
    };

    /// <summary>
    /// Ties each operation name to a component of the object that a sibling field refers to. It
    /// runs after the fields are read, so the operation may be written before or after the field
    /// naming its target.
    /// </summary>
    private void CheckOperations(ObjectData data)
    {
        foreach (var component in data.Components)
        {
            // Goes by index because the body replaces entries of this same list.
            for (int i = 0; i < component.Fields.Count; i++)
            {
                var fv = component.Fields[i];
                string? targetField = fv.Field.OperationOf;
                if (targetField is null || fv.Value is not ConstantValue { Value: BoundOperation { Name: var operation } })
                {
                    continue;
                }

                string field = $"{component.Key}.{fv.Field.Key}";
                int targetAt = component.Fields.FindIndex(f => f.Field.Key == targetField);
                // Covers both a target field that was left out (index -1) and one written as null,
                // which is stored as a constant and not as a reference.
                if (targetAt < 0 || component.Fields[targetAt].Value is not ObjectReference target)
                {
                    throw Bad(data.Path, field, $"names an operation but '{targetField}' is not set");
                }

                // The operation decides which component of the target object is meant: the first
                // of the field's type that has it, not merely the first on the object.
                ComponentData? chosen = null;
                SceneOperation? bound = null;
                var candidates = new List<string>();
                foreach (var c in target.Target.Effective.Components)
                {
                    if (!target.Expected.IsAssignableFrom(c.Type))
                    {
                        continue;
                    }

                    candidates.Add(c.Key);
                    // Suppose the field accepts any Component and the target holds a light and
                    // then a door, where just the door has "Open". The light is noted as a
                    // candidate and passed over, the door is chosen, and the search stops.
                    if (c.Binding.TryGetOperation(operation, out var declared))
                    {
                        chosen = c;
                        bound = declared;
                        break;
                    }
                }

                if (chosen is null)
                {
                    // With no component of a fitting type the message names the expected type's
                    // key; otherwise it lists the candidates that were tried.
                    string which = candidates.Count == 0 ? _catalog.Registry.KeyOf(target.Expected) : string.Join("', '", candidates);
                    throw Bad(data.Path, field, $"'{which}' on '{target.Target.Path}' has no public operation '{operation}' without arguments");
                }

                // Replaces the value from ReadValue, which held just the name, with one that also
                // carries the operation found and the type that declares it.
                component.Fields[i] = new FieldValue(fv.Field, new ConstantValue(new BoundOperation(operation, bound, chosen.Type)));
                if (chosen.Type != target.Expected)
                {
                    // Narrows the reference from the field's broad type to the chosen component's
                    // type, so that the reference and the operation agree on which component is
                    // meant.
                    component.Fields[targetAt] = new FieldValue(component.Fields[targetAt].Field, new ObjectReference(target.Target, chosen.Type));
                }
            }
        }
    }

    // withOwner: templates read here are built in the owner's creation step, so loops count as embedding.
    private BoundValue ReadValue(JsonElement json, SceneValueType type, string path, string field, bool withOwner = false)
    {
        // Optional, sequence and nested kinds call back into this method for their inner values,
        // extending the field label as they go. Besides Optional, just the reference kinds accept
        // null; for the rest it is a mismatch.
        switch (type.Kind)
        {
            case SceneValueKind.Optional:
                return json.ValueKind == JsonValueKind.Null ? new ConstantValue(null) : ReadValue(json, type.Element!, path, field, withOwner);
            case SceneValueKind.Float or SceneValueKind.Double:
                if (json.ValueKind != JsonValueKind.Number)
                {
                    throw Bad(path, field, $"expected a number, found {Describe(json)}");
                }

                float checkedValue = Finite(json, path, field);
                // A Double field gets the full double, though its range was checked in Finite. The
                // cast to object matters: without it both branches would become double, and a
                // Float field would receive a boxed double that cannot be unboxed as a float.
                return new ConstantValue(type.Kind == SceneValueKind.Float ? (object)checkedValue : json.GetDouble());
            case SceneValueKind.Int or SceneValueKind.Long:
                bool whole32 = type.Kind == SceneValueKind.Int;
                // TryGetInt64 refuses fractions, and 3.0 too. 3000000000 is accepted for a Long
                // field but lies outside the range of an Int.
                if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt64(out long n) || (whole32 && (n < int.MinValue || n > int.MaxValue)))
                {
                    throw Bad(path, field, $"expected a whole number{(whole32 ? " in the 32-bit range" : "")}, found {Describe(json)}");
                }

                // The cast to object keeps the boxed value an int; without it the int branch would
                // be widened to long.
                return new ConstantValue(whole32 ? (object)(int)n : n);
            case SceneValueKind.Bool:
                return json.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? new ConstantValue(json.GetBoolean())
                    : throw Bad(path, field, $"expected true or false, found {Describe(json)}");
            case SceneValueKind.Text:
                return json.ValueKind == JsonValueKind.String ? new ConstantValue(json.GetString()) : throw Bad(path, field, $"expected a string, found {Describe(json)}");
            case SceneValueKind.Operation:
                // Only the name can be recorded here, since the field holding the target may not
                // have been read yet. CheckOperations supplies the operation and the component
                // type.
                return json.ValueKind == JsonValueKind.String
                    ? new ConstantValue(new BoundOperation(json.GetString()!, null, typeof(Component)))
                    : throw Bad(path, field, $"expected an operation's name, found {Describe(json)}");
            case SceneValueKind.Choice:
                // By name only: "3" would otherwise parse as whatever value 3 means.
                var choice = (ChoiceType)type;
                // Names must match exactly, including case.
                if (json.ValueKind == JsonValueKind.String && choice.TryGet(json.GetString()!, out object picked))
                {
                    return new ConstantValue(picked);
                }

                throw Bad(path, field, $"expected one of {string.Join(", ", choice.Names)}, found {Describe(json)}");
            case SceneValueKind.Vector3:
                return new ConstantValue(ReadVector3(json, path, field));
            case SceneValueKind.Vector2:
                var v = ReadFloats(json, 2, 2, path, field);
                return new ConstantValue(new Vector2(v[0], v[1]));
            case SceneValueKind.Rotation:
                return new ConstantValue(Angles.FromEuler(ReadVector3(json, path, field)));
            case SceneValueKind.Colour:
                return new ConstantValue(ReadColour(json, path, field));
            case SceneValueKind.Template:
                if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("template", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    throw Bad(path, field, $"expected a template reference {{\"template\": \"name\"}}, found {Describe(json)}");
                }

                return new ConstantValue(LookUpTemplate(name.GetString()!, path, field, embedding: withOwner));
            case SceneValueKind.Object or SceneValueKind.Placement or SceneValueKind.Component:
                return ReadReference(json, type, path, field);
            case SceneValueKind.Array or SceneValueKind.List:
                if (json.ValueKind != JsonValueKind.Array)
                {
                    throw Bad(path, field, $"expected an array, found {Describe(json)}");
                }

                // Checked before any item is read, so an oversized array fails at once. Exactly
                // MaxArrayItems is still allowed.
                if (json.GetArrayLength() > MaxArrayItems)
                {
                    throw Bad(path, field, $"holds {json.GetArrayLength()} items; {MaxArrayItems} at most");
                }

                var items = new List<BoundValue>();
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    items.Add(ReadValue(item, type.Element!, path, $"{field}[{i++}]", withOwner));
                }

                // Keeps the sequence type with the items, as that type knows how to build a T[] or
                // a List<T> from them.
                return new ArrayValue(type, items.ToArray());
            case SceneValueKind.Nested:
                var binding = ((NestedType)type).Binding;
                if (json.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(path, field, $"expected an object of {type.ClrType.Name} settings, found {Describe(json)}");
                }

                var fields = new List<FieldValue>();
                foreach (var member in json.EnumerateObject())
                {
                    if (!binding.TryGetField(member.Name, out var slot))
                    {
                        throw Bad(path, $"{field}.{member.Name}", $"{type.ClrType.Name} has no field named '{member.Name}'");
                    }

                    // Once a value belongs to the owner's creation step, so does everything nested
                    // in it. A nested field can also start that state by itself.
                    fields.Add(new FieldValue(slot, ReadValue(member.Value, slot.Type, path, $"{field}.{member.Name}", withOwner || slot.CreatedWithOwner)));
                }

                CheckRequired(path, field, binding, fields);
                return new NestedValue(binding, fields);
            default:
                // SceneValueKind's members all have a case above, so this is reached when a new
                // kind is added without one.
                throw Bad(path, field, $"fields of type {type} cannot be set from scene data");
        }
    }

    /// <summary>
    /// Turns a path into a reference to object data in the same file. Null is a valid way to leave
    /// a reference unset; CheckRequired refuses it where the field is required.
    /// </summary>
    private BoundValue ReadReference(JsonElement json, SceneValueType type, string path, string field)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return new ConstantValue(null);
        }

        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var refPath) || refPath.ValueKind != JsonValueKind.String)
        {
            throw Bad(path, field, $"expected an object reference {{\"ref\": \"path/to/object\"}}, found {Describe(json)}");
        }

        string target = refPath.GetString()!;
        var data = Resolve(target) ?? throw Bad(path, field, $"no object at '{target}' in this file");
        // Works for components declared further down because BindAll has already added the types
        // of the whole file. References to an object or its placement need no component and skip
        // this test.
        if (type.Kind == SceneValueKind.Component && FindComponentData(data, type.ClrType) is null)
        {
            throw Bad(path, field, $"object '{target}' has no component of type '{_catalog.Registry.KeyOf(type.ClrType)}'");
        }

        return new ObjectReference(data, type.ClrType);
    }

    /// <summary>
    /// Returns the first match in component order; a component of a derived type satisfies a
    /// reference to its base type.
    /// </summary>
    private ComponentData? FindComponentData(ObjectData data, Type type)
    {
        foreach (var c in data.Effective.Components)
        {
            if (type.IsAssignableFrom(c.Type))
            {
                return c;
            }
        }

        // Components of a template root are read when the template is; an embedded root counts too.
        return null;
    }

    /// <summary>
    /// Follows the path from the roots, one name per level, comparing by exact case: "Track/Gate"
    /// looks for "Track" among the roots, then "Gate" among its children. Paths are not relative to
    /// the referring object. A leading or doubled '/' yields an empty name, which no object has, so
    /// the result is null.
    /// </summary>
    private ObjectData? Resolve(string path)
    {
        var parts = path.Split('/');
        List<ObjectData> level = _roots;
        ObjectData? current = null;
        foreach (var part in parts)
        {
            current = level.FirstOrDefault(o => o.Name == part);
            if (current is null)
            {
                return null;
            }

            level = current.Children;
        }

        return current;
    }

    /// <summary>
    /// A lookup failure that names no file is thrown again with this file, object and field. A
    /// failure that already names a file, such as one inside the template's own JSON, passes
    /// through unchanged so that it still points to its source.
    /// </summary>
    private Template LookUpTemplate(string name, string path, string field, bool embedding)
    {
        try
        {
            return _catalog.GetTemplate(name, embedding);
        }
        catch (SceneDataException ex) when (ex.File == "")
        {
            throw Bad(path, field, ex.Problem);
        }
    }

    private Vector3 ReadVector3(JsonElement json, string path, string field)
    {
        var v = ReadFloats(json, 3, 3, path, field);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Takes either a colour string or three to four numbers. Without a fourth number alpha is 1,
    /// so [1, 0.5, 0] is opaque.
    /// </summary>
    private Rgba ReadColour(JsonElement json, string path, string field)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Rgba.TryParse(json.GetString()!, out var c) ? c : throw Bad(path, field, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {Describe(json)}");
        }

        var f = ReadFloats(json, 3, 4, path, field);
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Both limits are inclusive, and the length is checked before reading, so callers may index up
    /// to min - 1 without a test of their own.
    /// </summary>
    private float[] ReadFloats(JsonElement json, int min, int max, string path, string field)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Bad(path, field, $"expected an array of {min}{(max > min ? $" to {max}" : "")} numbers, found {Describe(json)}");
        }

        int n = json.GetArrayLength();
        if (n < min || n > max)
        {
            throw Bad(path, field, $"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {n}");
        }

        var result = new float[n];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw Bad(path, field, $"expected numbers, found {Describe(item)}");
            }

            // Puts the index in the label, so a bad second number of a position is reported as
            // "position[1]".
            result[i] = Finite(item, path, $"{field}[{i}]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// Checks that every key and string of a document is valid text: JSON lets an escape such as
    /// <c>\ud800</c> stand alone, which no string can hold. Names the object and field it is in.
    /// </summary>
    internal static void CheckText(string file, JsonElement json, bool sceneObject) => CheckText(file, json, "", "", sceneObject, sceneObject);

    // sceneObject: json is an object of the scene tree (its "name" extends the path);
    // inTree: json is the file's root or a scene object, whose "objects"/"children" hold scene objects.
    private static void CheckText(string file, JsonElement json, string objectPath, string field, bool sceneObject, bool inTree)
    {
        const string problem = "is not valid Unicode text (it holds a lone surrogate escape such as \\ud800)";
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                if (!IsText(json))
                {
                    throw new SceneDataException(file, objectPath, field, problem);
                }

                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    CheckText(file, item, objectPath, $"{field}[{i++}]", sceneObject: false, inTree: false);
                }

                break;
            case JsonValueKind.Object:
                // The name is checked ahead of the other members because it becomes part of the
                // path that their messages use.
                if (sceneObject && json.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    if (!IsText(name))
                    {
                        throw new SceneDataException(file, objectPath, "name", problem);
                    }

                    objectPath = JoinPath(objectPath, name.GetString()!);
                    // Field labels are relative to the object, so they start afresh once the path
                    // names it. An object without a name keeps its parent's path and a label such
                    // as "children".
                    field = "";
                }

                foreach (var member in json.EnumerateObject())
                {
                    string key;
                    try
                    {
                        key = member.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // The key itself cannot be shown, so the message names the field that
                        // holds it.
                        throw new SceneDataException(file, objectPath, field, "holds a key that " + problem);
                    }

                    string inner = field == "" ? key : $"{field}.{key}";
                    // The "or" belongs to the pattern, so this means: in the tree, and either key,
                    // and an array. Outside the tree a component field that happens to be called
                    // "children" is treated as plain data.
                    if (inTree && key is "objects" or "children" && member.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var child in member.Value.EnumerateArray())
                        {
                            CheckText(file, child, objectPath, inner, sceneObject: true, inTree: true);
                        }
                    }
                    else
                    {
                        CheckText(file, member.Value, objectPath, inner, sceneObject: false, inTree: false);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Decoding is the test: GetString throws when an escape does not form valid text. Call it for
    /// string elements only, because GetString throws the same exception for a number or an object.
    /// </summary>
    private static bool IsText(JsonElement json)
    {
        try
        {
            json.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // A detached copy of a component from its data's plain values, to check rules across fields.
    private void CheckComponent(ObjectData owner, ComponentData component)
    {
        if (!typeof(ISceneDataCheck).IsAssignableFrom(component.Type))
        {
            return;
        }

        // The instance serves the check alone and is dropped afterwards. Fields not given in the
        // data keep whatever value Create leaves them with.
        var copy = (ISceneDataCheck)component.Binding.Create();
        foreach (var f in component.Fields)
        {
            // A field holding a reference is skipped, so CheckSceneData sees it as unset even when
            // the data gives it.
            if (Plain(f.Value, out object? value))
            {
                f.Field.Set(copy, value);
            }
        }

        try
        {
            copy.CheckSceneData();
        }
        catch (SceneFieldException ex)
        {
            // The component knows just its own field name; the file, object path and component key
            // are added here.
            throw Bad(owner.Path, $"{component.Key}.{ex.Field}", ex.Problem);
        }
    }

    // The value as built, leaving references to scene objects unset (they do not exist yet).
    private static bool Plain(BoundValue bound, out object? value)
    {
        switch (bound)
        {
            case ConstantValue c:
                value = c.Value;
                return true;
            case ArrayValue a:
                var items = new object?[a.Items.Length];
                for (int i = 0; i < a.Items.Length; i++)
                {
                    // The result is ignored on purpose: a reference leaves null at its place, so a
                    // list of two references becomes two nulls and keeps its length for checks
                    // that count items.
                    Plain(a.Items[i], out items[i]);
                }

                value = a.Type.BuildSequence(items);
                return true;
            case NestedValue n:
                var target = n.Binding.Create();
                foreach (var f in n.Fields)
                {
                    if (Plain(f.Value, out object? v))
                    {
                        f.Field.Set(target, v);
                    }
                }

                value = target;
                return true;
            // Reached by references to scene objects. False tells the caller to leave the field
            // alone rather than set it to null.
            default:
                value = null;
                return false;
        }
    }

    /// <summary>
    /// The element must already be known to be a number, as GetDouble throws on other kinds. A
    /// literal too large for a double, such as 1e999, arrives as infinity and is refused. The limit
    /// itself passes, and it lies far inside the range of float, so the final cast cannot overflow.
    /// </summary>
    private float Finite(JsonElement json, string path, string field)
    {
        double d = json.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
        {
            throw Bad(path, field, $"expected a number within \u00b1{MaxMagnitude:0}, found {Describe(json)}");
        }

        return (float)d;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside conditional and ?? expressions.
    /// </summary>
    private SceneDataException Bad(string path, string field, string problem) => new(_file, path, field, problem);

    /// <summary>
    /// Roots have no parent, so their path is the bare name with no leading '/', the form that
    /// Resolve expects.
    /// </summary>
    private static string JoinPath(string parent, string name) => parent == "" ? name : parent + "/" + name;

    /// <summary>
    /// Strings are clipped to keep messages short, while numbers appear as written in the file, so
    /// 1e3 stays 1e3. Reading the string relies on CheckText having passed.
    /// </summary>
    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{TextClip.To(json.GetString()!, 40)}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => json.ValueKind.ToString(),
    };


    /// <summary>
    /// JsonException ends its message with its own zero-based position, which Parse already reports
    /// counted from 1. "X is invalid. LineNumber: 2 | ..." becomes "X is invalid"; a message
    /// without that marker is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }
}
