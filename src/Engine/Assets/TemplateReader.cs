using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Plinkaboo.Engine.Animation;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Effects;
using Plinkaboo.Engine.Physics;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.UI;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// Builds a template object tree from its JSON form. A node:
/// <code>
/// { "name": "Balloon", "active": true, "layer": 8, "tag": "Untagged",
///   "position": [0, 1, 0], "rotation": 15, "scale": [1, 1],
///   "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/balloon:body", "color": "#F2545B" } ],
///   "children": [ ... ] }
/// </code>
/// "rotation" is a Z angle or [x, y, z]; "scale" a number, [x, y] or [x, y, z]. A component entry
/// names its type under "type" (a component class of the engine or the game, by its simple name;
/// under "component" instead for a component that has a field called "type") and sets
/// public fields, settable public properties or [Config] fields by name. Values: numbers, booleans,
/// strings, enum names, colours ("#RRGGBB", "#RRGGBBAA" or [r, g, b, a] 0–1), vectors as arrays,
/// sprites and sprite lists as "bundle:name" (from a bundle that is open), rigs by name (from the template's own
/// bundle, where the content build puts every rig a template names), objects of the same template as
/// "@Path/From/Root" ("@" alone is the root; a component field gets that object's component of its
/// type), arrays and lists of these, and nested objects for fields of class or struct type.
/// </summary>
public static class TemplateReader
{
    sealed class Context
    {
        /// <summary>None when the template is read without assets (sprites then read as none).</summary>
        public AssetCatalog? assets;
        /// <summary>The bundle the template comes from: rigs are looked up in it.</summary>
        public ContentBundle? bundle;
        /// <summary>Set as soon as the root object exists.</summary>
        public Node? root;
        public required string template;
        public readonly List<(object target, MemberInfo member, Type type, string path)> references = new();
        public readonly List<Action> deferred = new();
        public readonly HashSet<string> missingBundles = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The template's object tree. Anything wrong with the data (a wrong kind of value, a number out
    /// of range, an enum name that does not exist, a component the table does not list) is a
    /// <see cref="FormatException"/> naming the template and, where known, the member; the objects
    /// made so far are destroyed. Rigs are looked up in <paramref name="bundle"/>, the template's own.
    /// </summary>
    public static Node Read(ReadOnlySpan<byte> json, string templateName, AssetCatalog? assets, ContentBundle? bundle = null)
    {
        var ctx = new Context { assets = assets, template = templateName, bundle = bundle };
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            InflateSpritesAhead(doc.RootElement, assets);
            var root = BuildNode(doc.RootElement, null, ctx);
            ctx.root = root;
            foreach (var (target, member, type, path) in ctx.references) ResolveReference(root, target, member, type, path, ctx);
            foreach (var a in ctx.deferred) a();
            return root;
        }
        catch (Exception e)
        {
            if (ctx.root) EngineObject.DiscardNow(ctx.root);
            if (e is TemplateFormatException) throw;
            throw new TemplateFormatException($"{templateName}: {Unwrap(e).Message}", e);
        }
    }

    /// <summary>The pictures of every "bundle:sprite" the template names, inflated together before it is built.</summary>
    static void InflateSpritesAhead(JsonElement root, AssetCatalog? assets)
    {
        if (assets == null) return;
        var byBundle = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value); break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
                case JsonValueKind.String:
                    var s = Text(e);
                    int colon = s.LastIndexOf(':');
                    if (colon <= 0) break;
                    var bundle = s[..colon];
                    if (!byBundle.TryGetValue(bundle, out var names)) byBundle[bundle] = names = new List<string>();
                    names.Add(s[(colon + 1)..]);
                    break;
            }
        }
        Walk(root);
        foreach (var (bundle, names) in byBundle) assets.FindOpenBundle(bundle)?.InflateAhead(names);
    }

    static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    static Node BuildNode(JsonElement node, Placement? parent, Context ctx)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"{ctx.template}: a node must be an object");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Text(n) : throw new TemplateFormatException($"{ctx.template}: a node has no name");
        var go = parent == null ? Node.CreateTemplate(name) : new Node(name, parent);
        if (parent == null) ctx.root = go;

        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": case "components": case "children": break;
                case "active": go.SetLive(p.Value.GetBoolean()); break;
                case "layer": go.layer = p.Value.GetInt32(); break;
                case "tag": go.tag = Text(p.Value); break;
                case "position": go.placement.localPosition = ReadVector3(p.Value, 0); break;
                case "rotation":
                    go.placement.localAngles = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, p.Value.GetSingle()) : ReadVector3(p.Value, 0);
                    break;
                case "scale":
                    go.placement.localScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value, 1);
                    break;
                default: throw new TemplateFormatException($"{ctx.template}/{name}: unknown node property \"{p.Name}\"");
            }
        }

        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) Attach(go, c, ctx);
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) BuildNode(child, go.placement, ctx);
        return go;
    }

    static void Attach(Node go, JsonElement entry, Context ctx)
    {
        string typeKey = TypeKey(entry);
        string? typeName = entry.TryGetProperty(typeKey, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var type = ComponentTypes.Find(typeName) ?? throw new TemplateFormatException($"{ctx.template}/{go.name}: unknown component type \"{typeName}\"");
        var component = go.Attach(type);
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name == typeKey) continue;
            SetMember(component, p.Name, p.Value, ctx, $"{go.name}.{typeName}");
        }
    }

    /// <summary>
    /// The key that names a component entry's type: "component" when the entry has one (so that a
    /// component with a field called "type" can set it), else "type".
    /// </summary>
    public static string TypeKey(JsonElement componentEntry) =>
        componentEntry.ValueKind == JsonValueKind.Object && componentEntry.TryGetProperty("component", out _) ? "component" : "type";

    static void SetMember(object target, string memberName, JsonElement value, Context ctx, string where)
    {
        var type = target.GetType();
        var member = FindMember(type, memberName) ?? throw new TemplateFormatException($"{ctx.template}/{where}: no settable member \"{memberName}\"");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (IsReferenceType(memberType) && value.ValueKind == JsonValueKind.String && Text(value) is var path && path.StartsWith('@'))
        {
            ctx.references.Add((target, member, memberType, path));
            return;
        }
        try
        {
            var converted = Convert(value, memberType, ctx, $"{where}.{memberName}");
            SetValue(target, member, converted);
        }
        catch (Exception e) when (e is not TemplateFormatException)
        {
            throw new TemplateFormatException($"{ctx.template}/{where}.{memberName}: {Unwrap(e).Message}", e);
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(ConfigAttribute)))) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && p.SetMethod!.IsPublic) return p;
        }
        return null;
    }

    static void SetValue(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    static bool IsReferenceType(Type t) =>
        t == typeof(Node) || t == typeof(Placement) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The value for a member of <paramref name="type"/>; none for a JSON null string, sprite, atlas or rig, or a sprite or atlas that cannot be found.</summary>
    static object? Convert(JsonElement v, Type type, Context ctx, string where)
    {
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (type.IsEnum)
        {
            // Only values the enum names: code switching over it has no branch for others.
            string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            object? e = v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32())
                : text is { Length: > 0 } && char.IsLetter(text[0]) && Enum.TryParse(type, text, ignoreCase: false, out var parsed) ? parsed : null;
            if (e == null || (!Enum.IsDefined(type, e) && !type.IsDefined(typeof(FlagsAttribute), false)))
                throw new TemplateFormatException($"{ctx.template}/{where}: {v} is no {type.Name}");
            return e;
        }
        if (type == typeof(Vector2)) { var a = ReadFloats(v, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) return ReadVector3(v, 0);
        if (type == typeof(Vector4)) { var a = ReadFloats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString(), out var c) ? c : throw new TemplateFormatException($"{ctx.template}/{where}: bad colour {v.GetString()}");
            var a = ReadFloats(v, 3);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        if (type == typeof(Rect)) { var a = ReadFloats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Sprite))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            return ctx.assets?.ResolveSprite(Text(v), ctx.missingBundles);
        }
        if (type == typeof(AtlasData))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            return ctx.assets?.ResolveAtlas(Text(v), ctx.missingBundles);
        }
        if (type == typeof(Rig))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var rigName = Text(v);
            if (ctx.bundle == null) return null;
            var rig = ctx.bundle.Get(rigName) as Rig ?? throw new FormatException($"{ctx.template}/{where}: bundle {ctx.bundle.name} has no rig \"{rigName}\"");
            // Its parts bundle is open now, as a dependency of this template's bundle.
            rig.ResolveParts(ctx.assets);
            return rig;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Convert(e, et, ctx, where)).ToArray();
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, where));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || (type.IsValueType && !type.IsPrimitive)) && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType && v.ValueKind == JsonValueKind.Object)
        {
            object nested = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject()) SetMember(nested, p.Name, p.Value, ctx, where);
            return nested;
        }
        throw new TemplateFormatException($"{ctx.template}/{where}: cannot read a {type.Name} from {v.ValueKind}");
    }

    static void ResolveReference(Node root, object target, MemberInfo member, Type type, string path, Context ctx)
    {
        var rel = path.Length > 1 ? path[1..] : "";
        var t = rel.Length == 0 ? root.placement : root.placement.FindPath(rel);
        if (t == null) throw new TemplateFormatException($"{ctx.template}: reference {path} names no object of the template");
        object value = type == typeof(Node) ? t.node
            : type == typeof(Placement) ? t
            : t.node.Get(type) ?? throw new TemplateFormatException($"{ctx.template}: {path} has no {type.Name}");
        SetValue(target, member, value);
    }

    /// <summary>The text of a value that must be text; a JSON null is a format error here, as any other kind is.</summary>
    static string Text(JsonElement v) => v.GetString() ?? throw new FormatException("expected text, got null");

    /// <summary>
    /// Needs two numbers; the caller chooses the third when it is absent, 0 for positions and
    /// angles, 1 for scale.
    /// </summary>
    static Vector3 ReadVector3(JsonElement v, float missing)
    {
        var a = ReadFloats(v, 2);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : missing);
    }

    /// <summary>
    /// Returns all the numbers given, possibly more than min, so callers can test the length for
    /// optional ones.
    /// </summary>
    static float[] ReadFloats(JsonElement v, int min)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of at least {min} numbers");
        var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (a.Length < min) throw new FormatException($"expected at least {min} numbers, got {a.Length}");
        return a;
    }
}

/// <summary>A template's data does not make an object tree; the message names the template and where.</summary>
public sealed class TemplateFormatException : FormatException
{
    public TemplateFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The component classes a template may create, by simple name. Nothing is found by scanning
/// loaded assemblies: a template could then add any component at all (a second application root,
/// a host, a manager). Each assembly lists the classes its content is meant to carry and registers
/// that list at start-up; the engine's own list, its scene components, is always there. A name
/// not in the table is a format error of the template.
/// </summary>
public static class ComponentTypes
{
    /// <summary>The engine's scene components: what pictures, UI, hit shapes, effects and animation need.</summary>
    public static readonly Type[] Scene =
    {
        typeof(SpriteDrawer), typeof(Picture), typeof(LayoutRect), typeof(FadeGroup), typeof(HitBox),
        typeof(ParticleSpray), typeof(PolylineDrawer), typeof(Scroller), typeof(StateAnimator), typeof(PointerTrigger),
        typeof(PartAnimator),
    };

    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(Scene);

    /// <summary>Lets templates create these classes. Registering a class again is harmless; another class of the same name is an error.</summary>
    public static void Register(params Type[] types)
    {
        lock (byName)
        {
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                    throw new ArgumentException($"{type} is not a concrete component with a constructor that takes nothing");
                if (byName.TryGetValue(type.Name, out var other) && other != type)
                    throw new ArgumentException($"two component classes are named {type.Name}: {other} and {type}");
                byName[type.Name] = type;
            }
        }
    }

    /// <summary>The registered class of that name, or none.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (byName) return byName.TryGetValue(name, out var t) ? t : null;
    }
}
