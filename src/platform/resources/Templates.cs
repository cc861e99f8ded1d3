/*
 * Turns scene and template JSON into checked trees and builds live objects from them.
 * TemplateParser reads a tree once, finding component types through ComponentTypes and members by
 * reflection, and raises a ContentException that names the object at fault. TemplateBuilder can
 * then build the same tree many times: it creates objects and sets plain values first, puts
 * references aside, and resolves them once the tree is complete. Assemblies must be registered
 * before their components are parsed, since an unknown type name is an error. Parsed trees are
 * shared between builds, so the builder must not change their content.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>Content that failed validation. The message names the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Maps the component type names written in content to types. Game assemblies register themselves
/// at start-up; a name may be the short type name or the full name.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();
    static readonly object gate = new();

    /// <summary>
    /// Runs before the first Register or Find, so the platform's own components can be named
    /// without a start-up call.
    /// </summary>
    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    public static void Register(Assembly asm)
    {
        lock (gate)
        {
            if (!scanned.Add(asm)) return;
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                byName[t.FullName!] = t;
                // The first game type to use a short name keeps it, but it displaces a platform
                // type of that name. If the platform and a game both define Door, "Door" means the
                // game's; a Door from a second game assembly is reached by its full name only.
                if (!byName.TryGetValue(t.Name, out var existing) || existing.Assembly == typeof(ComponentTypes).Assembly)
                    byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }
}

/// <summary>A scene object tree stored as content, instantiated into scene objects.</summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string path, TemplateNode root) { Path = path; Root = root; }
    public string Path { get; }
    internal TemplateNode Root { get; }
    public string name => Root.Name;
}

/// <summary>
/// One object as content describes it; the initial values stand for keys that are left out. When
/// Template is set, Components and Children stay empty and the other members are changes laid over
/// the template's root.
/// </summary>
internal sealed class TemplateNode
{
    public string Name = "GameObject";
    public string Tag = GameObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// These tell a written value from a default, so an instance that gives only a position keeps
    /// its template's rotation and scale.
    /// </summary>
    public bool HasPosition, HasRotation, HasScale;
    public ObjectTemplate? Template;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<TemplateNode> Children = new();
}

internal sealed class ComponentSpec
{
    public required Type Type;
    public bool Enabled = true;
    public readonly List<FieldSpec> Fields = new();
}

/// <summary>Compiled setters of component members (reflection's SetValue costs about ten times as much).</summary>
internal static class MemberSetters
{
    /// <summary>
    /// Shared by FieldSpecs that name the same member, so templates using the same component do not
    /// compile its setters again. Two threads asking at the same moment may both run Make, but one
    /// result is stored and both get it.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, Action<object, object?>> made = new();

    public static Action<object, object?> For(MemberInfo member) => made.GetOrAdd(member, Make);

    /// <summary>
    /// Builds the equivalent of (target, value) =&gt; ((Owner)target).Member = (MemberType)value.
    /// The cast is to the declaring type, so the setter also serves subclasses.
    /// </summary>
    static Action<object, object?> Make(MemberInfo member)
    {
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
        var owner = System.Linq.Expressions.Expression.Convert(target, member.DeclaringType!);
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = member is FieldInfo fi ? System.Linq.Expressions.Expression.Field(owner, fi) : System.Linq.Expressions.Expression.Property(owner, (PropertyInfo)member);
        try
        {
            var assign = System.Linq.Expressions.Expression.Assign(access, System.Linq.Expressions.Expression.Convert(value, type));
            return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
        catch (ArgumentException)
        {
            // read-only or init-only members: reflection can still set them
            return member is FieldInfo field ? field.SetValue : ((PropertyInfo)member).SetValue;
        }
    }
}

internal sealed class FieldSpec
{
    public required MemberInfo Member;
    public required Type MemberType;
    public JsonElement Value;
    /// <summary>
    /// Null marks a plain value. An empty array is a reference authored as null, or an empty list.
    /// </summary>
    public string[]? RefPaths;      // for references to objects or components in the same tree
    public bool RefIsList;
    public object? Shared;          // immutable values deserialised once
    Action<object, object?>? setter;

    /// <summary>Sets the member on a new component; compiled once per member, since a crowd builds thousands of parts.</summary>
    public void Assign(object target, object? value) => (setter ??= MemberSetters.For(Member))(target, value);
}

/// <summary>Reads scene and template JSON into validated template trees.</summary>
internal static class TemplateParser
{
    /// <summary>
    /// Must hold each key ParseNode reads, as a key absent here is refused as unknown.
    /// </summary>
    static readonly HashSet<string> nodeKeys = new() { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template" };

    /// <summary>
    /// Checks one object, then its components and children, and returns the finished node.
    /// loadTemplate gives null both for a template that does not exist and for one that failed to
    /// load, and either is an error here.
    /// </summary>
    public static TemplateNode ParseNode(JsonElement e, string file, string path, Func<string, ObjectTemplate?> loadTemplate, int depth = 0)
    {
        if (depth > 64) throw new ContentException($"{file}: {path}: objects nested too deeply (a template that includes itself?)");
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: {path}: an object must be a JSON object");
        var n = new TemplateNode();
        foreach (var p in e.EnumerateObject())
            if (!nodeKeys.Contains(p.Name)) throw new ContentException($"{file}: {path}: unknown member \"{p.Name}\"");
        try
        {
            // Read before the name, which falls back to the template's root name when the instance
            // gives none.
            if (e.TryGetProperty("template", out var tp))
            {
                var tpath = tp.GetString() ?? "";
                n.Template = loadTemplate(tpath) ?? throw new ContentException($"{file}: {path}: template \"{tpath}\" not found");
                n.Name = n.Template.Root.Name;
            }
            if (e.TryGetProperty("name", out var name)) n.Name = name.GetString() ?? n.Name;
            // From here on errors name this object: parent path "Door" and name "Handle" give
            // "Door/Handle", while a root is just its name.
            path = path.Length == 0 ? n.Name : path + "/" + n.Name;
            if (e.TryGetProperty("tag", out var tag)) n.Tag = tag.GetString() ?? GameObject.Untagged;
            if (e.TryGetProperty("layer", out var layer))
            {
                n.Layer = layer.GetInt32();
                if (n.Layer is < 0 or > 31) throw new ContentException($"{file}: {path}: layer must be 0..31");
            }
            if (e.TryGetProperty("active", out var act)) n.Active = act.GetBoolean();
            if (e.TryGetProperty("position", out var pos)) { n.Position = pos.Deserialize<Vector3>(ContentJson.Options); n.HasPosition = true; }
            if (e.TryGetProperty("rotation", out var rot)) { n.Rotation = rot.Deserialize<Quaternion>(ContentJson.Options); n.HasRotation = true; }
            if (e.TryGetProperty("scale", out var sc)) { n.Scale = sc.Deserialize<Vector3>(ContentJson.Options); n.HasScale = true; }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Adds the file and object to errors that carry neither, such as a layer written as
            // "3". The ContentExceptions thrown above are not in the filter and pass through
            // unchanged.
            throw new ContentException($"{file}: {path}: {ex.Message}", ex);
        }
        if (e.TryGetProperty("components", out var comps))
        {
            // The builder's template branch never looks at an instance's own components or
            // children, so they are refused here instead of vanishing.
            if (n.Template != null) throw new ContentException($"{file}: {path}: an instance of a template cannot add components");
            foreach (var c in comps.EnumerateArray()) n.Components.Add(ParseComponent(c, file, path));
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (n.Template != null) throw new ContentException($"{file}: {path}: an instance of a template cannot add children");
            foreach (var k in kids.EnumerateArray()) n.Children.Add(ParseNode(k, file, path, loadTemplate, depth + 1));
        }
        return n;
    }

    static ComponentSpec ParseComponent(JsonElement c, string file, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new ContentException($"{file}: {path}: every component needs a \"type\"");
        var typeName = tn.GetString()!;
        var type = ComponentTypes.Find(typeName) ?? throw new ContentException($"{file}: {path}: unknown component type \"{typeName}\"");
        var spec = new ComponentSpec { Type = type };
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Like "type", this key belongs to the format and is not looked up as a member; the
            // builder applies it to Behaviours.
            if (p.Name == "enabled") { spec.Enabled = p.Value.GetBoolean(); continue; }
            var where = $"{file}: {path}: {typeName}.{p.Name}";
            var member = FindMember(type, p.Name) ?? throw new ContentException($"{where}: no such field");
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            // Cloned because LoadTemplate disposes the JsonDocument behind it when it returns,
            // while Value may be read at each build.
            var fs = new FieldSpec { Member = member, MemberType = mtype, Value = p.Value.Clone() };
            if (IsReference(mtype, out var isList))
            {
                fs.RefIsList = isList;
                if (isList)
                {
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: a list of references is an array of paths");
                    fs.RefPaths = p.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
                }
                else
                {
                    if (p.Value.ValueKind == JsonValueKind.Null) fs.RefPaths = Array.Empty<string>();
                    else if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: a reference is a path such as \"Body/Head\"");
                    else fs.RefPaths = new[] { p.Value.GetString()! };
                }
            }
            else
            {
                try
                {
                    // Deserialised even when the result is dropped, to find bad values at load
                    // time. Value types and strings are kept in Shared; an int[] or List<int> is
                    // read again for each object, because a shared instance would let one object's
                    // changes show in another.
                    var v = p.Value.Deserialize(mtype, ContentJson.Options);
                    if (mtype.IsValueType || mtype == typeof(string)) fs.Shared = v;
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException)
                {
                    throw new ContentException($"{where}: {ex.Message}", ex);
                }
            }
            spec.Fields.Add(fs);
        }
        return spec;
    }

    /// <summary>
    /// Searches the type, then its bases, asking for declared members at each level, since
    /// reflection does not otherwise return a base class's private fields. A field goes before a
    /// property at the same level. Read-only fields, constants, properties without a setter and
    /// indexers are passed over, and the search goes on in the base. Names are case-sensitive.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
            var pr = t.GetProperty(name, flags);
            if (pr != null && pr.CanWrite && pr.GetIndexParameters().Length == 0) return pr;
        }
        return null;
    }

    static bool IsRefType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);

    /// <summary>
    /// Accepts a component or GameObject, an array of them, or exactly a List&lt;&gt; of them.
    /// Other collections, such as a HashSet&lt;GameObject&gt;, count as plain values and go to the
    /// JSON serializer.
    /// </summary>
    static bool IsReference(Type t, out bool isList)
    {
        isList = false;
        if (IsRefType(t)) return true;
        if (t.IsArray && IsRefType(t.GetElementType()!)) { isList = true; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsRefType(t.GetGenericArguments()[0])) { isList = true; return true; }
        return false;
    }
}

/// <summary>Builds scene objects from template trees.</summary>
internal static class TemplateBuilder
{
    sealed class Pending
    {
        public required Component Target;
        public required FieldSpec Field;
        public required GameObject UnitRoot;
        public required string File;
    }

    /// <summary>Instantiates one tree; the caller activates the returned roots.</summary>
    public static GameObject Build(Engine engine, TemplateNode node, Scene? scene, Transform? parent, string file)
    {
        // The list "all" gathers objects from nested templates too, while "pending" holds this
        // tree's own references, as nested instances resolve theirs during BuildNode.
        var pending = new List<Pending>();
        var all = new List<GameObject>();
        var go = BuildNode(engine, node, scene, parent, file, null, pending, all);
        ResolveAll(pending);
        // Done last, so no object leaves the constructing state while a reference in the tree is
        // still unset.
        foreach (var o in all) o.constructing = false;
        return go;
    }

    /// <summary>Instantiates the root objects of a scene as one unit (references may cross between roots).</summary>
    public static List<GameObject> BuildScene(Engine engine, IReadOnlyList<TemplateNode> roots, Scene scene, string file)
    {
        var pending = new List<Pending>();
        var all = new List<GameObject>();
        var built = new List<GameObject>();
        foreach (var r in roots) built.Add(BuildNode(engine, r, scene, null, file, null, pending, all, sceneRoots: built));
        // Waits until the last root is built, so a component in the first root can point to an
        // object in the last.
        ResolveAll(pending, built);
        foreach (var o in all) o.constructing = false;
        return built;
    }

    /// <summary>
    /// Creates one object with its components, then recurses into its children. A null unitRoot
    /// makes the object the root of a new reference unit, and its children are handed that root.
    /// </summary>
    static GameObject BuildNode(Engine engine, TemplateNode node, Scene? scene, Transform? parent, string file, GameObject? unitRoot,
        List<Pending> pending, List<GameObject> all, List<GameObject>? sceneRoots = null)
    {
        GameObject go;
        if (node.Template != null)
        {
            // an instance of another template is its own unit for references
            var innerPending = new List<Pending>();
            // The null unit root and separate pending list keep the template's paths inside it:
            // "Body/Head" is looked up under this instance, whatever surrounds it.
            go = BuildNode(engine, node.Template.Root, scene, parent, node.Template.Path, null, innerPending, all);
            ResolveAll(innerPending);
            // From here the instance's values replace the template's: a template root at (0, 1, 0)
            // placed at (5, 0, 0) ends at (5, 0, 0), not (5, 1, 0). Outer references are resolved
            // later, so they find the instance by its new name.
            go.name = node.Name;
            if (node.HasPosition) go.transform.localPosition = node.Position;
            if (node.HasRotation) go.transform.localRotation = node.Rotation;
            if (node.HasScale) go.transform.localScale = node.Scale;
            // Active, tag and layer have no Has flags, so only values other than the defaults
            // override: an instance with layer 0 keeps its template's layer 5.
            if (!node.Active) go.SetActiveSilently(false);
            if (node.Tag != GameObject.Untagged) go.tag = node.Tag;
            if (node.Layer != 0) go.layer = node.Layer;
            return go;
        }
        go = new GameObject(engine, node.Name, scene, constructing: true)
        {
            tag = node.Tag,
            layer = node.Layer,
        };
        all.Add(go);
        if (!node.Active) go.SetActiveSilently(false);
        if (parent != null) go.transform.SetParentWhileBuilding(parent);
        go.transform.localPosition = node.Position;
        go.transform.localRotation = node.Rotation;
        go.transform.localScale = node.Scale;
        var root = unitRoot ?? go;
        if (node.Components.Count > 3) go.ReserveComponents(node.Components.Count);
        if (node.Children.Count > 4) go.transform.ReserveChildren(node.Children.Count);
        foreach (var cs in node.Components)
        {
            var c = go.AddComponent(cs.Type);
            if (c is Behaviour b && !cs.Enabled) b.SetEnabledSilently(false);
            foreach (var f in cs.Fields)
            {
                // The target may be a child or later sibling that does not exist yet.
                if (f.RefPaths != null) { pending.Add(new Pending { Target = c, Field = f, UnitRoot = root, File = file }); continue; }
                var value = f.Shared ?? f.Value.Deserialize(f.MemberType, ContentJson.Options);
                f.Assign(c, value);
            }
        }
        foreach (var child in node.Children) BuildNode(engine, child, scene, go.transform, file, root, pending, all);
        return go;
    }

    /// <summary>
    /// Turns each reference's paths into objects or components and assigns the result, keeping the
    /// order of the content. The first path that fails throws and ends the build.
    /// </summary>
    static void ResolveAll(List<Pending> pending, List<GameObject>? sceneRoots = null)
    {
        foreach (var p in pending)
        {
            var f = p.Field;
            var elemType = f.RefIsList ? (f.MemberType.IsArray ? f.MemberType.GetElementType()! : f.MemberType.GetGenericArguments()[0]) : f.MemberType;
            var resolved = new List<object?>();
            foreach (var path in f.RefPaths!)
            {
                var target = FindByPath(p.UnitRoot, path, sceneRoots);
                if (target == null)
                    throw new ContentException($"{p.File}: {p.Target.gameObject.transform.GetPath()}: {p.Target.GetType().Name}.{f.Member.Name}: no object at \"{path}\"");
                object? value = elemType == typeof(GameObject) ? target : target.GetComponent(elemType);
                if (value == null)
                    throw new ContentException($"{p.File}: {p.Target.gameObject.transform.GetPath()}: {p.Target.GetType().Name}.{f.Member.Name}: \"{path}\" has no {elemType.Name}");
                resolved.Add(value);
            }
            if (!f.RefIsList) { f.Assign(p.Target, resolved.Count == 0 ? null : resolved[0]); continue; }
            if (f.MemberType.IsArray)
            {
                // The array must have the member's own element type, because the setter casts to
                // Door[] and an object[] would fail that cast.
                var arr = Array.CreateInstance(elemType, resolved.Count);
                for (int i = 0; i < resolved.Count; i++) arr.SetValue(resolved[i], i);
                f.Assign(p.Target, arr);
            }
            else
            {
                var list = (IList)Activator.CreateInstance(f.MemberType)!;
                foreach (var r in resolved) list.Add(r);
                f.Assign(p.Target, list);
            }
        }
    }

    /// <summary>"" or "." is the unit's root; "A/B" walks children by name. In a scene the first name picks a root object.</summary>
    static GameObject? FindByPath(GameObject unitRoot, string path, List<GameObject>? sceneRoots)
    {
        if (path is "" or ".") return unitRoot;
        if (sceneRoots != null)
        {
            // "Level/Door/Handle" splits into "Level" and "Door/Handle". The first root with the
            // name decides: if the rest is not found under it, a later root of the same name is
            // not tried, and the null makes ResolveAll throw.
            var parts = path.Split('/', 2);
            foreach (var r in sceneRoots)
                if (r.name == parts[0])
                    return parts.Length == 1 ? r : r.transform.Find(parts[1])?.gameObject;
            return null;
        }
        return unitRoot.transform.Find(path)?.gameObject;
    }
}
