/*
 * Turns a JSON scene file into live objects in two passes. Build opens a batch on the host and
 * hands the parsed root to a Builder, whose first pass creates objects, prefab instances and
 * components while queueing their field values; the second pass converts those values and writes
 * them by reflection. The split lets a reference point to an object that appears later in the
 * file. Each file read gets a Scope of ids and root objects, linked to the scope of the file that
 * placed it, and references are looked up from the inner scope outwards. The JSON documents must
 * stay open until the second pass ends, because the queued values still read from them.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Runtime.SceneData;

/// <summary>
/// A scene kept in a JSON file: objects (name, id, tag, layer, active, position, rotation in Euler degrees,
/// scale, children), their components with field values, and references by id or by name path.
/// </summary>
/// <remarks>
/// An object may be an instance of a prefab (<c>"prefab": "Name"</c>, read from <c>prefabs/Name.json</c>
/// beside the scene) with its own name, pose and a list of field settings (<c>"set"</c>) for objects inside it.
/// A file with an unknown component, an unknown field, a value of the wrong type or a dangling reference is
/// refused whole, with an error that names the file, the object and the field.
/// </remarks>
public sealed class JsonScene : SceneDefinition
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly ComponentTypes _types;

    public JsonScene(string name, string path, ComponentTypes types) : base(name)
    {
        FilePath = path;
        _types = types;
    }

    /// <summary>
    /// Also fixes where prefabs are found: the folder is taken from this path, even for a prefab
    /// placed inside another prefab.
    /// </summary>
    public string FilePath { get; }

    public override IReadOnlyList<SceneObject> Build(EngineHost host)
    {
        using var batch = host.BeginBuild();
        var build = new Builder(this, host);
        try
        {
            // Stays open until Run returns, since the queued field values are JsonElements that
            // read from this document.
            using var doc = Parse(FilePath);
            build.Run(doc.RootElement, FilePath);
        }
        catch
        {
            // Objects made before the failure are destroyed and the same exception goes on, so the
            // caller gets the whole scene or an error, not a part of it.
            foreach (var obj in batch.Created) obj.Destroy();
            throw;
        }
        return batch.Created;
    }

    /// <summary>Loads the whole file once without keeping anything, so a broken scene is found by tests.</summary>
    public void Validate(EngineHost host)
    {
        // A full Build, so types, field values and references are checked as well as the JSON.
        // References marked persistent are looked up in the given host, which must therefore
        // already hold those objects.
        var created = Build(host);
        foreach (var obj in created.Where(o => o.Transform.Parent is null).ToArray()) obj.Destroy();
    }

    /// <summary>
    /// Turns syntax errors and file access errors into a SceneDataException that names the path.
    /// The caller owns the returned document and must keep it open while its elements are in use.
    /// </summary>
    private static JsonDocument Parse(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(path), s_options); }
        catch (JsonException e) { throw new SceneDataException(path, null, null, $"not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneDataException(path, null, null, e.Message); }
    }

    /// <summary>
    /// The names one file can be referred to by. Parent is the scope of the file that placed this
    /// prefab, or null for the scene itself. Lookup goes only from a scope to its parent, so a
    /// prefab may use an id of the scene around it, but the scene cannot use an id declared inside
    /// a prefab and has to reach such an object by path.
    /// </summary>
    private sealed class Scope(string file, Scope? parent)
    {
        public string File { get; } = file;
        public Scope? Parent { get; } = parent;
        public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
        public List<SceneObject> Roots { get; } = [];
    }

    /// <summary>
    /// Field values waiting for the second pass. Scope decides where their references are looked
    /// up; ObjectName and File serve the error messages.
    /// </summary>
    private sealed record PendingFields(Component Component, JsonElement Fields, Scope Scope, string ObjectName, string File);

    private sealed class Builder(JsonScene scene, EngineHost host)
    {
        /// <summary>
        /// Kept in the order the values were queued, and the order matters: when two entries set
        /// the same field, the later one wins.
        /// </summary>
        private readonly List<PendingFields> _pending = [];
        /// <summary>
        /// Prefab documents and the small documents made for prefab settings; Run disposes them
        /// once the fields are assigned, or when building fails.
        /// </summary>
        private readonly List<JsonDocument> _prefabDocs = [];

        public EngineHost Host => host;

        public void Run(JsonElement root, string file)
        {
            var scope = new Scope(file, null);
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneDataException(file, null, null, "the file has no 'objects' array");
            try
            {
                // No field is written until every object and component exists, so two objects can
                // refer to each other whatever their order in the file.
                foreach (var entry in objects.EnumerateArray()) CreateObject(entry, null, scope, scope);
                foreach (var p in _pending) AssignFields(p);
            }
            finally
            {
                foreach (var d in _prefabDocs) d.Dispose();
            }
        }

        /// <summary>
        /// Builds one entry with its components and descendants, then applies the entry's own
        /// settings. A null parent means a top-level object. The id is recorded in idScope, so for
        /// a prefab instance the id on the placing entry belongs to the placing file, while ids
        /// written in the prefab stay in the prefab's scope.
        /// </summary>
        private SceneObject CreateObject(JsonElement entry, Transform? parent, Scope scope, Scope idScope)
        {
            string file = scope.File;
            if (entry.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, null, null, "an object entry must be a JSON object");
            // A missing name, or one that is not text, becomes "Object".
            string name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";

            SceneObject obj;
            if (entry.TryGetProperty("prefab", out var prefabName))
                obj = InstantiatePrefab(entry, prefabName, parent, scope, name);
            else
            {
                obj = new SceneObject(host, name, parent);
                // Only parentless objects are listed, since a name path from the top of a file
                // starts at one of them.
                if (parent is null) scope.Roots.Add(obj);
                foreach (var component in Array(entry, "components", file, name)) CreateComponent(obj, component, scope, name);
                foreach (var child in Array(entry, "children", file, name)) CreateObject(child, obj.Transform, scope, scope);
            }

            // For a prefab this is the second round: the inner CreateObject has already applied
            // the settings in the prefab file. With a prefab root at [1, 2] and scale [2, 2, 2],
            // an instance that gives only position [5, 0] ends at (5, 0, 0) and keeps its scale.
            ApplyObjectSettings(obj, entry, file);
            if (entry.TryGetProperty("id", out var id))
            {
                var key = id.ValueKind == JsonValueKind.String ? id.GetString()! : throw new SceneDataException(file, name, "id", "an id must be text");
                // Ids must be unique within one scope. Placing the same prefab twice makes two
                // scopes, so its ids do not clash.
                if (!idScope.Ids.TryAdd(key, obj)) throw new SceneDataException(file, name, "id", $"the id '{key}' is used twice");
            }
            return obj;
        }

        /// <summary>
        /// Builds the prefab's single root under the given parent in a scope of its own, renames
        /// it, and queues the instance's field settings. The file is parsed again for each
        /// instance.
        /// </summary>
        private SceneObject InstantiatePrefab(JsonElement entry, JsonElement prefabName, Transform? parent, Scope scope, string name)
        {
            var prefabFile = Path.Combine(Path.GetDirectoryName(scene.FilePath)!, "prefabs", $"{prefabName.GetString()}.json");
            if (!System.IO.File.Exists(prefabFile))
                throw new SceneDataException(scope.File, name, "prefab", $"no prefab file {prefabFile}");
            var doc = Parse(prefabFile);
            // Handed over before anything is built from it, so it is disposed even if a later step
            // throws.
            _prefabDocs.Add(doc);
            var prefabScope = new Scope(prefabFile, scope);
            if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.GetArrayLength() != 1)
                throw new SceneDataException(prefabFile, null, null, "a prefab holds exactly one root object in 'objects'");
            var obj = CreateObject(objects[0], parent, prefabScope, prefabScope);
            // The name comes from the placing entry, so name paths find the instance by that name
            // and not by the one in the prefab file.
            obj.Name = name;
            if (parent is null) scope.Roots.Add(obj);

            foreach (var set in Array(entry, "set", scope.File, name))
            {
                // With no "object" given, the setting applies to the prefab's root. Otherwise the
                // path starts below the root: "Body/Wheel" means the root's child Body, then its
                // child Wheel.
                string path = set.TryGetProperty("object", out var o) ? o.GetString() ?? "" : "";
                var target = path.Length == 0 ? obj : FindPath(obj, path)
                    ?? throw new SceneDataException(scope.File, name, "set", $"no object '{path}' in prefab {prefabName.GetString()}");
                if (!set.TryGetProperty("component", out var componentName) || componentName.ValueKind != JsonValueKind.String
                    || !set.TryGetProperty("field", out var fieldName) || fieldName.ValueKind != JsonValueKind.String
                    || !set.TryGetProperty("value", out var value))
                    throw new SceneDataException(scope.File, name, "set", "a setting needs 'component' and 'field' as text, and a 'value'");
                var typeName = componentName.GetString()!;
                var type = scene._types.Find(typeName, out var problem) ?? throw new SceneDataException(scope.File, name, "set", problem!);
                var component = target.GetComponent(type) ?? throw new SceneDataException(scope.File, name, "set", $"'{path}' has no {typeName}");
                // Wrapped as a one-field object so that AssignFields can treat it just like a
                // component's "fields".
                var fields = SingleField(fieldName.GetString()!, value);
                _prefabDocs.Add(fields);
                // Queued after the prefab's own values, which CreateObject added above, so the
                // setting overrides them: 3 in the prefab and 5 here leaves 5. It carries the
                // placing file's scope, so a reference in it is looked up from that file and not
                // from inside the prefab.
                _pending.Add(new PendingFields(component, fields.RootElement, scope, name, scope.File));
            }
            return obj;
        }

        /// <summary>A one-field object written by the JSON writer, so the field name is escaped, not spliced.</summary>
        private static JsonDocument SingleField(string name, JsonElement value)
        {
            var buffer = new ArrayBufferWriter<byte>();
            // The writer must be disposed before the buffer is read, because that flushes its last
            // bytes.
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WritePropertyName(name);
                value.WriteTo(writer);
                writer.WriteEndObject();
            }
            return JsonDocument.Parse(buffer.WrittenMemory);
        }

        /// <summary>
        /// Follows child names separated by '/' from root, whose own name is not part of the path.
        /// Returns null as soon as one part has no match.
        /// </summary>
        private static SceneObject? FindPath(SceneObject root, string path)
        {
            var t = root.Transform;
            foreach (var part in path.Split('/'))
            {
                t = t.Find(part)!;
                if (t is null) return null;
            }
            return t.Object;
        }

        /// <summary>
        /// A missing key counts as an empty list, while a value of another kind is refused. There
        /// is no yield here, so the check runs at the call and not when the result is first
        /// enumerated.
        /// </summary>
        private static IEnumerable<JsonElement> Array(JsonElement entry, string key, string file, string obj)
        {
            if (!entry.TryGetProperty(key, out var value)) return [];
            if (value.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, obj, key, "must be an array");
            return value.EnumerateArray();
        }

        private static void ApplyObjectSettings(SceneObject obj, JsonElement entry, string file)
        {
            foreach (var prop in entry.EnumerateObject())
            {
                try
                {
                    switch (prop.Name)
                    {
                        // These are read elsewhere while the object is built; they are listed so
                        // that they do not fall through to the unknown-setting error.
                        case "name" or "id" or "prefab" or "set" or "components" or "children": break;
                        case "tag": obj.Tag = prop.Value.GetString()!; break;
                        case "layer": obj.Layer = prop.Value.GetInt32(); break;
                        case "active": obj.SetActive(prop.Value.GetBoolean()); break;
                        case "position": obj.Transform.LocalPosition = Vector(prop.Value); break;
                        case "rotation": obj.Transform.LocalEulerAngles = Vector(prop.Value); break;
                        case "scale": obj.Transform.LocalScale = Vector(prop.Value); break;
                        default: throw new SceneDataException(file, obj.Name, prop.Name, "unknown object setting");
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
                {
                    throw new SceneDataException(file, obj.Name, prop.Name, $"wrong value: {e.Message}");
                }
            }
        }

        /// <summary>
        /// Two numbers leave z at 0, so [3, 4] becomes (3, 4, 0). A wrong shape or a non-number
        /// throws an exception that ApplyObjectSettings turns into an error naming the object and
        /// the setting.
        /// </summary>
        private static Vector3 Vector(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3) throw new FormatException("expected [x, y] or [x, y, z]");
            return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() == 3 ? v[2].GetSingle() : 0);
        }

        private void CreateComponent(SceneObject obj, JsonElement entry, Scope scope, string objectName)
        {
            if (entry.ValueKind != JsonValueKind.Object) throw new SceneDataException(scope.File, objectName, "components", "a component entry must be a JSON object");
            var typeName = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (typeName is null) throw new SceneDataException(scope.File, objectName, null, "a component needs a 'type' given as text");
            var type = scene._types.Find(typeName, out var problem) ?? throw new SceneDataException(scope.File, objectName, null, problem!);
            // Accepts a non-public parameterless constructor as well.
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            // Set before the component is attached, so the state from the file is already in place
            // when AttachComponent runs.
            if (entry.TryGetProperty("enabled", out var enabled))
                component.Enabled = enabled.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? enabled.GetBoolean()
                    : throw new SceneDataException(scope.File, objectName, "enabled", $"expected true or false, got {enabled.ValueKind}");
            obj.AttachComponent(component);
            if (entry.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw new SceneDataException(scope.File, objectName, "fields", "must be an object");
                // Only queued: the values may refer to objects that do not exist yet.
                _pending.Add(new PendingFields(component, fields, scope, objectName, scope.File));
            }
        }

        private void AssignFields(PendingFields p)
        {
            foreach (var prop in p.Fields.EnumerateObject())
            {
                // Names must match exactly, including case, and private fields can be set too.
                var field = FindField(p.Component.GetType(), prop.Name)
                    ?? throw new SceneDataException(p.File, p.ObjectName, prop.Name, $"{p.Component.GetType().Name} has no such field");
                var context = new ValueContext(this, p, prop.Name);
                field.SetValue(p.Component, context.Convert(prop.Value, field.FieldType));
            }
        }

        private static FieldInfo? FindField(Type type, string name)
        {
            // Each level is asked for its own fields because private fields of a base type are not
            // returned for a derived one. The most derived match wins, readonly fields are passed
            // over, and the walk stops before Component, so its own fields cannot be set from a
            // file.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f is not null && !f.IsInitOnly) return f;
            }
            return null;
        }

        /// <summary>
        /// Converts one top-level field's value. Nested items go through the same context, so an
        /// error deep inside an array or record still names the field it was written under.
        /// </summary>
        private readonly struct ValueContext(Builder build, PendingFields pending, string field)
        {
            private SceneDataException Error(string problem) => new(pending.File, pending.ObjectName, field, problem);

            /// <summary>
            /// Maps a JSON value to an object of the wanted type, calling itself for array items
            /// and record fields. The order of the tests matters: null first, then references, then
            /// simple types and collections, with Record as the last resort.
            /// </summary>
            public object? Convert(JsonElement v, Type type)
            {
                var underlying = Nullable.GetUnderlyingType(type);
                if (v.ValueKind == JsonValueKind.Null)
                {
                    // Null is accepted for reference types and nullable values: an int? takes it,
                    // an int does not.
                    if (type.IsValueType && underlying is null) throw Error($"null is not a {type.Name}");
                    return null;
                }
                type = underlying ?? type;

                // Tested before the type is looked at, so an object with a "ref" key is read as a
                // reference whatever the field's type.
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var reference))
                    return Resolve(reference.GetString() ?? "", v, type);

                try
                {
                    if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error($"expected text, got {v.ValueKind}");
                    if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error($"expected true or false, got {v.ValueKind}");
                    if (type.IsEnum)
                    {
                        // Text must match a defined name exactly, case included. A number is
                        // converted without that check, so 3 can stand for two combined flags that
                        // have no name of their own.
                        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e;
                        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
                        throw Error($"'{v}' is not a value of {type.Name}");
                    }
                    if (type.IsPrimitive || type == typeof(decimal)) return Number(v, type);
                    if (type.IsArray) return ToArray(v, type.GetElementType()!);
                    if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                    {
                        // Built as an array first, so list items follow the same conversion rules
                        // as array items.
                        var items = ToArray(v, type.GetGenericArguments()[0]);
                        var list = (IList)Activator.CreateInstance(type)!;
                        foreach (var item in items) list.Add(item);
                        return list;
                    }
                    // Without this test such a type would reach Record, which would try to create
                    // a new instance instead of pointing at one in the scene.
                    if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform) || type.IsInterface)
                        throw Error($"expected a reference {{\"ref\": ...}} to a {type.Name}");
                    return Record(v, type);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
                {
                    throw Error($"wrong value for {type.Name}: {e.Message}");
                }
            }

            private object Number(JsonElement v, Type type)
            {
                if (v.ValueKind != JsonValueKind.Number) throw Error($"expected a number, got {v.ValueKind}");
                if (type == typeof(float)) return v.GetSingle();
                if (type == typeof(double)) return v.GetDouble();
                if (type == typeof(decimal)) return v.GetDecimal();
                // Integer types are read as a 64-bit integer first, so 2.5 is refused here and not
                // rounded.
                if (!v.TryGetInt64(out var whole)) throw Error($"expected a whole number, got {v.GetRawText()}");
                // The narrowing is checked: 300 for a byte throws OverflowException, which Convert
                // reports as a wrong value.
                return System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
            }

            private Array ToArray(JsonElement v, Type element)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Error($"expected an array of {element.Name}");
                // Written as System.Array because Array alone would mean the Builder's method of
                // that name.
                var array = System.Array.CreateInstance(element, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray()) array.SetValue(Convert(item, element), i++);
                return array;
            }

            /// <summary>A plain record or struct: an object by field names, or an array of numbers in field order
            /// (vectors, colours).</summary>
            private object Record(JsonElement v, Type type)
            {
                // Held as object on purpose: a struct stays in one box, so each SetValue changes
                // the instance that is returned.
                var instance = Activator.CreateInstance(type, nonPublic: true) ?? throw Error($"cannot make a {type.Name}");
                // Leaves out readonly fields and the backing fields of auto-properties, whose
                // names contain '<'.
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(f => !f.IsInitOnly && !f.Name.Contains('<')).ToArray();
                if (v.ValueKind == JsonValueKind.Array)
                {
                    // A read-only positional record (a colour) has no field to set: its values go to its constructor.
                    if (fields.Length == 0 && WidestConstructor(type) is { } ctor) return Construct(v, type, ctor);
                    // Fewer values than fields are allowed: [1, 2] for a type with fields X, Y and
                    // Z sets X and Y and leaves Z at its initial value.
                    if (v.GetArrayLength() > fields.Length) throw Error($"{type.Name} takes at most {fields.Length} values");
                    int i = 0;
                    foreach (var item in v.EnumerateArray()) { fields[i].SetValue(instance, Convert(item, fields[i].FieldType)); i++; }
                    return instance;
                }
                if (v.ValueKind != JsonValueKind.Object) throw Error($"expected a {type.Name}");
                foreach (var prop in v.EnumerateObject())
                {
                    // Fields the object does not mention keep the value the new instance started
                    // with.
                    var f = fields.FirstOrDefault(x => x.Name == prop.Name) ?? throw Error($"{type.Name} has no field '{prop.Name}'");
                    f.SetValue(instance, Convert(prop.Value, f.FieldType));
                }
                return instance;
            }

            /// <summary>
            /// Picks the public constructor with the most parameters, or null if each one takes
            /// none.
            /// </summary>
            private static ConstructorInfo? WidestConstructor(Type type) =>
                type.GetConstructors().Where(c => c.GetParameters().Length > 0).MaxBy(c => c.GetParameters().Length);

            /// <summary>Array values in parameter order; parameters left out take their defaults.</summary>
            private object Construct(JsonElement v, Type type, ConstructorInfo ctor)
            {
                var parameters = ctor.GetParameters();
                int required = parameters.Count(p => !p.HasDefaultValue);
                int count = v.GetArrayLength();
                // For a constructor (r, g, b, a = 1), three or four values pass, while two or five
                // are refused. With three, a takes its default of 1.
                if (count < required || count > parameters.Length) throw Error($"{type.Name} takes {required} to {parameters.Length} values, got {count}");
                var args = new object?[parameters.Length];
                for (int i = 0; i < parameters.Length; i++)
                    args[i] = i < count ? Convert(v[i], parameters[i].ParameterType) : parameters[i].DefaultValue;
                return ctor.Invoke(args);
            }

            /// <summary>
            /// Finds the object for the key, then returns what the field's type asks for: the
            /// object itself, its transform, or a component on it. A missing object or component is
            /// an error, so no field is silently left null.
            /// </summary>
            private object Resolve(string key, JsonElement v, Type type)
            {
                var obj = Find(key, v) ?? throw Error($"dangling reference '{key}'");
                if (type == typeof(SceneObject)) return obj;
                if (type == typeof(Transform)) return obj.Transform;
                Type wanted = type;
                if (v.TryGetProperty("component", out var named))
                {
                    // An explicit "component" picks a more specific type, useful when the field is
                    // an interface or a base class. It must be assignable to the field's type,
                    // which is checked before the component is looked up.
                    wanted = build.FindType(named.GetString()!, out var problem) ?? throw Error(problem!);
                    if (!type.IsAssignableFrom(wanted)) throw Error($"{wanted.Name} is not a {type.Name}");
                }
                return obj.GetComponent(wanted) ?? throw Error($"'{key}' has no {wanted.Name}");
            }

            private SceneObject? Find(string key, JsonElement v)
            {
                // A persistent reference matches by object name among the host's living persistent
                // objects; ids and paths are not tried after it.
                if (v.TryGetProperty("persistent", out var p) && p.ValueKind == JsonValueKind.True)
                    return build.Host.Objects.FirstOrDefault(o => o.IsPersistent && !o.IsDestroyed && o.Name == key);
                // Ids are tried through the whole chain of scopes before any name, so an id in an
                // outer file beats a root of the same name in an inner one. Among equal ids the
                // innermost scope wins.
                for (var scope = pending.Scope; scope is not null; scope = scope.Parent)
                    if (scope.Ids.TryGetValue(key, out var byId)) return byId;
                var parts = key.Split('/');
                for (var scope = pending.Scope; scope is not null; scope = scope.Parent)
                {
                    var root = scope.Roots.FirstOrDefault(r => r.Name == parts[0]);
                    if (root is null) continue;
                    // The first scope with a root of that name decides. For "Player/Hand", once a
                    // root Player is found, a missing Hand gives null and outer scopes are not
                    // searched.
                    return parts.Length == 1 ? root : FindPath(root, string.Join('/', parts[1..]));
                }
                return null;
            }
        }

        /// <summary>
        /// Gives ValueContext the same type names that CreateComponent accepts.
        /// </summary>
        private Type? FindType(string name, out string? problem) => scene._types.Find(name, out problem);
    }
}
