using System.Numerics;
using System.Reflection;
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
    private static readonly Dictionary<Type, Dictionary<string, FieldSlot>> SlotCache = new();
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
    private readonly List<(ObjectData Data, JsonElement Json)> _pending = new();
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
        using var doc = reader.Parse(json);
        var root = doc.RootElement;
        CheckText(file, root, "", "", sceneObject: false, inTree: true);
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

        CheckText(file, doc.RootElement, sceneObject: true);

        var root = reader.ReadObject(doc.RootElement, parentPath: "");
        reader._roots = new List<ObjectData> { root };
        reader.BindAll();
        return root;
    }

    internal static Dictionary<string, FieldSlot> SlotsOf(Type type)
    {
        lock (SlotCache)
        {
            if (SlotCache.TryGetValue(type, out var slots))
            {
                return slots;
            }

            slots = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    bool settable = (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) && !f.IsInitOnly && !f.IsLiteral;
                    if (settable && !slots.ContainsKey(f.Name))
                    {
                        slots.Add(f.Name, new FieldSlot(f.Name, f.FieldType, f, null));
                    }
                }

                foreach (var p in t.GetProperties(flags))
                {
                    if (p.IsDefined(typeof(SceneFieldAttribute)) && p.SetMethod is not null && !slots.ContainsKey(p.Name))
                    {
                        slots.Add(p.Name, new FieldSlot(p.Name, p.PropertyType, null, p));
                    }
                }
            }

            SlotCache[type] = slots;
            return slots;
        }
    }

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

    private List<ObjectData> ReadObjects(JsonElement array, string parentPath)
    {
        var list = new List<ObjectData>();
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

            embedded = LookUpTemplate(templateJson.GetString()!, JoinPath(parentPath, name), "template", embedding: true);
            if (name == "")
            {
                name = embedded.Root.Name;
            }
        }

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

        if (embedded is not null && (json.TryGetProperty("components", out _) || json.TryGetProperty("children", out _)))
        {
            throw new SceneDataException(_file, data.Path, "template", "a template instance takes its components and children from the template");
        }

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
            data.Rotation = Angles.FromEuler(ReadVector3(rotation, data.Path, "rotation"));
        }

        if (json.TryGetProperty("scale", out var scale))
        {
            data.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(Finite(scale, data.Path, "scale")) : ReadVector3(scale, data.Path, "scale");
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
                _pending.Add((data, c));
            }
        }

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Bad(data.Path, "children", "must be an array");
            }

            data.Children.AddRange(ReadObjects(children, data.Path));
        }

        return data;
    }

    private void BindAll()
    {
        // Every component's type is known before any field is read, so a reference may name a
        // component declared further down the file (on a later object or a child).
        var read = new ComponentData[_pending.Count];
        for (int i = 0; i < _pending.Count; i++)
        {
            var (data, json) = _pending[i];
            read[i] = ReadComponentType(json, data);
            data.Components.Add(read[i]);
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            ReadComponentFields(_pending[i].Json, _pending[i].Data, read[i]);
            CheckComponent(_pending[i].Data, read[i]);
        }

        foreach (var data in _pending.Select(p => p.Data).Distinct())
        {
            CheckOperations(data);
        }
    }

    private ComponentData ReadComponentType(JsonElement json, ObjectData owner)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            throw Bad(owner.Path, "components", "each component must be an object with a \"type\" key");
        }

        string key = typeJson.GetString()!;
        if (!_catalog.Registry.TryGet(key, out var type))
        {
            throw Bad(owner.Path, "type", $"unknown component type '{key}'");
        }

        return new ComponentData(type, key);
    }

    private void ReadComponentFields(JsonElement json, ObjectData owner, ComponentData component)
    {
        string key = component.Key;
        var slots = SlotsOf(component.Type);
        foreach (var member in json.EnumerateObject())
        {
            if (member.Name == "type")
            {
                continue;
            }

            string field = $"{key}.{member.Name}";
            if (!slots.TryGetValue(member.Name, out var slot))
            {
                throw Bad(owner.Path, field, $"component '{key}' has no field named '{member.Name}'");
            }

            component.Fields.Add(new FieldValue(slot, ReadValue(member.Value, slot.Type, owner.Path, field, CreatedWithOwner(slot))));
        }
    }

    private void CheckOperations(ObjectData data)
    {
        foreach (var component in data.Components)
        {
            for (int i = 0; i < component.Fields.Count; i++)
            {
                var fv = component.Fields[i];
                var attr = fv.Slot.Operation;
                if (attr is null || fv.Value is not ConstantValue { Value: string operation })
                {
                    continue;
                }

                string field = $"{component.Key}.{fv.Slot.Name}";
                int targetAt = component.Fields.FindIndex(f => f.Slot.Name == attr.ComponentField);
                if (targetAt < 0 || component.Fields[targetAt].Value is not ObjectReference target)
                {
                    throw Bad(data.Path, field, $"names an operation but '{attr.ComponentField}' is not set");
                }

                // The operation decides which component of the target object is meant: the first
                // of the field's type that has it, not merely the first on the object.
                ComponentData? chosen = null;
                var candidates = new List<string>();
                foreach (var c in target.Target.Effective.Components)
                {
                    if (!target.Expected.IsAssignableFrom(c.Type))
                    {
                        continue;
                    }

                    candidates.Add(c.Key);
                    var method = c.Type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                    if (method is not null && method.ReturnType == typeof(void))
                    {
                        chosen = c;
                        break;
                    }
                }

                if (chosen is null)
                {
                    string which = candidates.Count == 0 ? _catalog.Registry.KeyOf(target.Expected) : string.Join("', '", candidates);
                    throw Bad(data.Path, field, $"'{which}' on '{target.Target.Path}' has no public operation '{operation}' without arguments");
                }

                if (chosen.Type != target.Expected)
                {
                    component.Fields[targetAt] = new FieldValue(component.Fields[targetAt].Slot, new ObjectReference(target.Target, chosen.Type));
                }
            }
        }
    }

    private static bool CreatedWithOwner(FieldSlot slot) => slot.CreatedWithOwner;

    // withOwner: templates read here are built in the owner's creation step, so loops count as embedding.
    private BoundValue ReadValue(JsonElement json, Type type, string path, string field, bool withOwner = false)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return json.ValueKind == JsonValueKind.Null ? new ConstantValue(null) : ReadValue(json, underlying, path, field, withOwner);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (json.ValueKind != JsonValueKind.Number)
            {
                throw Bad(path, field, $"expected a number, found {Describe(json)}");
            }

            float checkedValue = Finite(json, path, field);
            return new ConstantValue(type == typeof(float) ? (object)checkedValue : json.GetDouble());
        }

        if (type == typeof(int) || type == typeof(long))
        {
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt64(out long n) || (type == typeof(int) && (n < int.MinValue || n > int.MaxValue)))
            {
                throw Bad(path, field, $"expected a whole number{(type == typeof(int) ? " in the 32-bit range" : "")}, found {Describe(json)}");
            }

            return new ConstantValue(type == typeof(int) ? (object)(int)n : n);
        }

        if (type == typeof(bool))
        {
            return json.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? new ConstantValue(json.GetBoolean())
                : throw Bad(path, field, $"expected true or false, found {Describe(json)}");
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? new ConstantValue(json.GetString()) : throw Bad(path, field, $"expected a string, found {Describe(json)}");
        }

        if (type.IsEnum)
        {
            // By name only: "3" would otherwise parse as whatever value 3 means.
            if (json.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(json.GetString(), StringComparer.Ordinal) && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var e))
            {
                return new ConstantValue(e);
            }

            throw Bad(path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(json)}");
        }

        if (type == typeof(Vector3))
        {
            return new ConstantValue(ReadVector3(json, path, field));
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(json, 2, 2, path, field);
            return new ConstantValue(new Vector2(v[0], v[1]));
        }

        if (type == typeof(Quaternion))
        {
            return new ConstantValue(Angles.FromEuler(ReadVector3(json, path, field)));
        }

        if (type == typeof(Visuals.Rgba))
        {
            return new ConstantValue(ReadColour(json, path, field));
        }

        if (type == typeof(Template))
        {
            if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("template", out var name) || name.ValueKind != JsonValueKind.String)
            {
                throw Bad(path, field, $"expected a template reference {{\"template\": \"name\"}}, found {Describe(json)}");
            }

            return new ConstantValue(LookUpTemplate(name.GetString()!, path, field, embedding: withOwner));
        }

        if (type == typeof(SceneObject) || type == typeof(Placement) || typeof(Component).IsAssignableFrom(type))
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
            if (typeof(Component).IsAssignableFrom(type) && FindComponentData(data, type) is null)
            {
                throw Bad(path, field, $"object '{target}' has no component of type '{_catalog.Registry.KeyOf(type)}'");
            }

            return new ObjectReference(data, type);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw Bad(path, field, $"expected an array, found {Describe(json)}");
            }

            if (json.GetArrayLength() > MaxArrayItems)
            {
                throw Bad(path, field, $"holds {json.GetArrayLength()} items; {MaxArrayItems} at most");
            }

            var items = new List<BoundValue>();
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                items.Add(ReadValue(item, element, path, $"{field}[{i++}]", withOwner));
            }

            return new ArrayValue(element, !type.IsArray, items.ToArray());
        }

        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType)
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Bad(path, field, $"expected an object of {type.Name} settings, found {Describe(json)}");
            }

            var slots = SlotsOf(type);
            var fields = new List<FieldValue>();
            foreach (var member in json.EnumerateObject())
            {
                if (!slots.TryGetValue(member.Name, out var slot))
                {
                    throw Bad(path, $"{field}.{member.Name}", $"{type.Name} has no field named '{member.Name}'");
                }

                fields.Add(new FieldValue(slot, ReadValue(member.Value, slot.Type, path, $"{field}.{member.Name}", withOwner || CreatedWithOwner(slot))));
            }

            return new NestedValue(type, fields);
        }

        throw Bad(path, field, $"fields of type {type.Name} cannot be set from scene data");
    }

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

    private Visuals.Rgba ReadColour(JsonElement json, string path, string field)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Visuals.Rgba.TryParse(json.GetString()!, out var c) ? c : throw Bad(path, field, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {Describe(json)}");
        }

        var f = ReadFloats(json, 3, 4, path, field);
        return new Visuals.Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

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
                if (sceneObject && json.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    if (!IsText(name))
                    {
                        throw new SceneDataException(file, objectPath, "name", problem);
                    }

                    objectPath = JoinPath(objectPath, name.GetString()!);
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
                        throw new SceneDataException(file, objectPath, field, "holds a key that " + problem);
                    }

                    string inner = field == "" ? key : $"{field}.{key}";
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

        var copy = (ISceneDataCheck)Activator.CreateInstance(component.Type)!;
        foreach (var f in component.Fields)
        {
            if (Plain(f.Value, out object? value))
            {
                f.Slot.Set(copy, value);
            }
        }

        try
        {
            copy.CheckSceneData();
        }
        catch (SceneFieldException ex)
        {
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
                var array = Array.CreateInstance(a.ElementType, a.Items.Length);
                for (int i = 0; i < a.Items.Length; i++)
                {
                    if (Plain(a.Items[i], out object? item))
                    {
                        array.SetValue(item, i);
                    }
                }

                if (a.AsList)
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(a.ElementType))!;
                    foreach (var item in array)
                    {
                        list.Add(item);
                    }

                    value = list;
                    return true;
                }

                value = array;
                return true;
            case NestedValue n:
                var target = Activator.CreateInstance(n.Type)!;
                foreach (var f in n.Fields)
                {
                    if (Plain(f.Value, out object? v))
                    {
                        f.Slot.Set(target, v);
                    }
                }

                value = target;
                return true;
            default:
                value = null;
                return false;
        }
    }

    private float Finite(JsonElement json, string path, string field)
    {
        double d = json.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
        {
            throw Bad(path, field, $"expected a number within \u00b1{MaxMagnitude:0}, found {Describe(json)}");
        }

        return (float)d;
    }

    private SceneDataException Bad(string path, string field, string problem) => new(_file, path, field, problem);

    private static string JoinPath(string parent, string name) => parent == "" ? name : parent + "/" + name;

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


    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }
}
