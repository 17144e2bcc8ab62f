/*
 * Turns a bundle's JSON bytes into checked descriptions, and builds engine objects from those only
 * when asked. Parse creates the materials at once but keeps templates and the scene as flat arrays
 * of ObjectDescription, in which a parent stands before its children. GetAsset builds a template
 * from its array and caches it, while CreateSceneDefinition wraps the scene's array in a callback
 * that builds when the definition is run. Both go through BuildObjects and find materials by name
 * with a function the caller passes in, so a name that resolves to nothing shows up while
 * building, not while parsing.
 */
using System.Numerics;
using System.Text.Json;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;

namespace Overcity.Game.World.Bundles;

/// <summary>
/// A bundle file read into memory. The format is our own JSON and holds data only: materials, object templates
/// (trees of placed objects with built-in meshes and lights) and at most one scene described the same way.
/// Nothing in a bundle is ever run as code; unknown fields are ignored, malformed ones fail with the bundle's name.
/// <code>
/// { "format": "overcity-bundle", "version": 1,
///   "materials": [ { "name": "Brick", "color": "#AA5533" } ],
///   "templates": [ { "name": "Crate", "objects": [ OBJECT... ] } ],
///   "scene": { "name": "Harbour", "objects": [ OBJECT... ] } }
/// OBJECT: { "name": "Box", "parent": -1, "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///           "active": true, "layer": 0, "mesh": "Box", "material": "Brick",
///           "light": { "kind": "Directional", "intensity": 1, "color": "#FFFFFF" } }
/// </code>
/// "parent" is the index of an earlier object of the same list; "rotation" is in degrees.
/// </summary>
public sealed class BundleData
{
    public const string FormatName = "overcity-bundle";
    public const int FormatVersion = 1;

    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDescription[]> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by GetAsset, so a template that nobody asks for is never built.
    /// </summary>
    private readonly Dictionary<string, Template> builtTemplates = new(StringComparer.Ordinal);

    private BundleData(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }
    public string? SceneName { get; private set; }
    internal ObjectDescription[] SceneObjects { get; private set; } = [];
    public IReadOnlyDictionary<string, Material> Materials => materials;
    public IEnumerable<string> TemplateNames => templates.Keys;

    /// <summary>
    /// The file is read outside Parse's try block, so a missing or unreadable file surfaces as its
    /// own I/O exception and not as a malformed bundle.
    /// </summary>
    public static BundleData Load(string bundleName, string path) => Parse(bundleName, File.ReadAllBytes(path));

    public static BundleData Parse(string bundleName, ReadOnlySpan<byte> utf8)
    {
        var data = new BundleData(bundleName);
        try
        {
            // Nesting deeper than 32 levels makes the reader throw a JsonException, which is
            // reported below like any other malformed input.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            // Str gives null for a missing or non-string "format", so those are refused too. The
            // kind is tested first because looking up a property on a non-object throws.
            if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != FormatName)
                throw new FormatException($"not a bundle file (\"format\" must be \"{FormatName}\")");
            // A file without "version" is accepted; only a version that is present and different
            // is refused.
            if (root.TryGetProperty("version", out var v) && v.GetInt32() != FormatVersion)
                throw new FormatException($"bundle format version {v.GetInt32()} is not {FormatVersion}");
            if (root.TryGetProperty("materials", out var mats))
                foreach (var m in mats.EnumerateArray())
                {
                    var name = Str(m, "name") ?? throw new FormatException("a material has no name");
                    // The indexer overwrites, so when two materials share a name the later one
                    // wins. Templates behave the same way.
                    data.materials[name] = new Material(name) { Color = Color.FromHex(Str(m, "color") ?? "#FFFFFF") };
                }
            if (root.TryGetProperty("templates", out var temps))
                foreach (var t in temps.EnumerateArray())
                {
                    var name = Str(t, "name") ?? throw new FormatException("a template has no name");
                    data.templates[name] = ReadObjects(t, name);
                }
            if (root.TryGetProperty("scene", out var scene) && scene.ValueKind == JsonValueKind.Object)
            {
                data.SceneName = Str(scene, "name") ?? throw new FormatException("the scene has no name");
                data.SceneObjects = ReadObjects(scene, data.SceneName);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Wrong JSON kinds raise InvalidOperationException and bad numbers FormatException;
            // wrapping them gives callers one exception type that names the bundle and keeps the
            // cause.
            throw new InvalidDataException($"bundle \"{bundleName}\" is malformed: {e.Message}", e);
        }
        return data;
    }

    public bool HasAsset(string name) => materials.ContainsKey(name) || templates.ContainsKey(name);

    /// <summary>An asset of the bundle by name: a material or a template (built on first request).</summary>
    public T? GetAsset<T>(string name, Func<string, Material?> resolveMaterial) where T : class
    {
        // Materials are looked up first, so a material hides a template of the same name. A T that
        // does not fit the asset found gives null, just as an unknown name does.
        if (materials.TryGetValue(name, out var m)) return m as T;
        if (!templates.TryGetValue(name, out var objects)) return null;
        if (!builtTemplates.TryGetValue(name, out var template))
        {
            var root = SceneObject.CreateDetached(name);
            // BuildObjects is an iterator and does nothing until stepped, so this empty loop is
            // what builds the objects.
            foreach (var _ in BuildObjects(objects, root, resolveMaterial, detached: true)) { }
            template = new Template(root);
            // Stored only after the build has finished, so a build that throws leaves no half-made
            // template and the next request tries again. Later requests get this same instance,
            // and their resolveMaterial is not used.
            builtTemplates[name] = template;
        }
        return template as T;
    }

    /// <summary>A scene definition that builds the bundle's scene under <paramref name="scenePath"/>.</summary>
    public SceneDefinition CreateSceneDefinition(string sceneName, string scenePath, Func<string, Material?> resolveMaterial)
    {
        if (SceneName is null) throw new InvalidOperationException($"bundle \"{BundleName}\" holds no scene");
        var objects = SceneObjects;
        // The callback holds the array and the resolver, so the scene can still be built after the
        // caller has dropped its reference to this BundleData.
        return new SceneDefinition(sceneName, scenePath, b => BuildObjects(objects, null, resolveMaterial, detached: false, b));
    }

    /// <summary>
    /// Values here have passed ReadObjects: Parent is negative or below the object's own index,
    /// Layer is in range and the vectors are finite. A null Light means no light, and then
    /// LightIntensity and LightColor are unused.
    /// </summary>
    internal readonly record struct ObjectDescription(
        string Name, int Parent, Vector3 Position, Vector3 Rotation, Vector3 Scale, bool Active, int Layer,
        string? Mesh, string? Material, LightKind? Light, float LightIntensity, Color LightColor);

    private static ObjectDescription[] ReadObjects(JsonElement owner, string ownerName)
    {
        if (!owner.TryGetProperty("objects", out var arr)) return [];
        var list = new List<ObjectDescription>();
        foreach (var o in arr.EnumerateArray())
        {
            int parent = o.TryGetProperty("parent", out var p) ? p.GetInt32() : -1;
            // list.Count is the index of the object being read. Object 2 may name parent 0 or 1,
            // while 2 or more throws; BuildObjects relies on this to find the parent already made.
            // Any negative value means no parent.
            if (parent >= list.Count) throw new FormatException($"object {list.Count} of \"{ownerName}\" names parent {parent}, which does not come before it");
            int layer = o.TryGetProperty("layer", out var l) ? l.GetInt32() : 0;
            // The unsigned cast covers both ends with one comparison: -1 becomes 4294967295 and is
            // refused like a layer that is too high.
            if ((uint)layer >= Layers.Count) throw new FormatException($"object {list.Count} of \"{ownerName}\" has layer {layer}");
            LightKind? light = null;
            float intensity = 1;
            var lightColor = Color.White;
            if (o.TryGetProperty("light", out var le))
            {
                // A "light" object without a "kind" string is Directional; names must match the
                // enum's case exactly.
                light = Enum.Parse<LightKind>(Str(le, "kind") ?? "Directional", ignoreCase: false);
                if (le.TryGetProperty("intensity", out var li)) intensity = li.GetSingle();
                if (Str(le, "color") is { } lc) lightColor = Color.FromHex(lc);
            }
            list.Add(new ObjectDescription(
                Str(o, "name") ?? "Object", parent, Vec(o, "position", Vector3.Zero), Vec(o, "rotation", Vector3.Zero), Vec(o, "scale", Vector3.One),
                !o.TryGetProperty("active", out var a) || a.GetBoolean(), layer, Str(o, "mesh"), Str(o, "material"), light, intensity, lightColor));
        }
        return [.. list];
    }

    /// <summary>
    /// Serves both uses: detached hangs everything below templateRoot, which must then be given,
    /// while a scene build creates objects through builder, which must then be given.
    /// </summary>
    private static IEnumerable<object?> BuildObjects(ObjectDescription[] objects, SceneObject? templateRoot, Func<string, Material?> resolveMaterial, bool detached, SceneBuilder? builder = null)
    {
        var made = new SceneObject[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            var d = objects[i];
            SceneObject? parent = d.Parent >= 0 ? made[d.Parent] : templateRoot;
            SceneObject o = detached ? (parent ?? templateRoot)!.AddChild(d.Name) : builder!.Create(d.Name, parent);
            o.Transform.LocalPosition = d.Position;
            o.Transform.LocalRotation = Rotations.Euler(d.Rotation);
            o.Transform.LocalScale = d.Scale;
            o.Layer = d.Layer;
            if (d.Mesh is not null)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshByName(d.Mesh);
                // The material is looked at only when the object has a mesh.
                if (d.Material is not null) r.Material = resolveMaterial(d.Material) ?? throw new InvalidDataException($"object \"{d.Name}\" names material \"{d.Material}\", which no bundle or asset has");
            }
            if (d.Light is { } kind)
            {
                var light = o.AddComponent<Light>();
                light.Kind = kind;
                light.Intensity = d.LightIntensity;
                light.Color = d.LightColor;
            }
            if (!d.Active) o.SetActive(false);
            made[i] = o;
            // A scene build pauses after every 64 objects (after index 63, 127 and so on) so that
            // its work can be spread out; a template build runs straight through.
            if (!detached && i % 64 == 63) yield return null;
        }
    }

    /// <summary>
    /// Names are case-sensitive, and an unknown one throws when the object is built, after Parse
    /// has already succeeded.
    /// </summary>
    private static Mesh MeshByName(string name) => name switch
    {
        "Box" => Mesh.Box,
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        "Plane" => Mesh.Plane,
        "Quad" => Mesh.Quad,
        _ => throw new InvalidDataException($"unknown mesh \"{name}\""),
    };

    /// <summary>
    /// A value of another kind counts as absent: "name": 5 on an object falls back to "Object", and
    /// on a material raises the missing-name error.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Vector3 Vec(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.GetArrayLength() != 3) throw new FormatException($"\"{name}\" must have three numbers");
        var r = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        // A number too big for a float, such as 1e40, is read as infinity, so it is stopped here
        // before it reaches a transform.
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z)) throw new FormatException($"\"{name}\" is not finite");
        return r;
    }
}
