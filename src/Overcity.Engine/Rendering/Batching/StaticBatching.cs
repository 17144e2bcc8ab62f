using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Rendering.Batching;

/// <summary>
/// Merges the meshes of static objects into a few big meshes, one per material (split where a mesh would pass
/// <see cref="MaxVerticesPerMesh"/>), drawn by parts under a root object. The objects keep their renderers, which the
/// front end then skips; showing or hiding an object (its activity or its renderer's enabled flag) shows or hides its
/// share of the merged meshes from the end of that frame. Objects must not move once merged: a batch draws them where they stood.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per merged mesh; kept below 16-bit indices, which some drawing back ends need.</summary>
    public const int MaxVerticesPerMesh = 65000;

    /// <summary>
    /// Merges the mesh renderers of <paramref name="objects"/> (each object's own renderer, not its children's) into one
    /// batch under <paramref name="root"/>. Objects without a mesh renderer, mesh or material are left as they are.
    /// </summary>
    public static StaticBatch Combine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) throw new InvalidOperationException($"static batch root \"{root.Name}\" is destroyed");
        if (root.Scene is null) throw new InvalidOperationException($"static batch root \"{root.Name}\" is not in a scene");
        var batch = root.AddComponent<StaticBatch>();
        batch.Build(objects);
        return batch;
    }

    /// <summary>
    /// Groups the objects by a key of the caller's (a sector, say) and by their renderer's first material, and merges each
    /// group into a batch under the root that <paramref name="rootFor"/> makes for it, in the order the groups were first seen.
    /// </summary>
    public static List<StaticBatch> CombineByGroup<TKey>(IEnumerable<SceneObject> objects, Func<SceneObject, TKey> groupOf,
        Func<TKey, Material, SceneObject> rootFor) where TKey : notnull
    {
        var groups = new Dictionary<(TKey, Material), List<SceneObject>>();
        var order = new List<(TKey, Material)>();
        foreach (var o in objects)
        {
            if (!o.IsAlive() || o.GetComponent<MeshRenderer>() is not { Mesh: not null, Material: { } material }) continue;
            var key = (groupOf(o), material);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
                order.Add(key);
            }
            list.Add(o);
        }
        var batches = new List<StaticBatch>(order.Count);
        foreach (var key in order) batches.Add(Combine(groups[key], rootFor(key.Item1, key.Item2)));
        return batches;
    }

    /// <summary>Active in its tree and enabled, also while its scene is still being built (when nothing is active yet).</summary>
    internal static bool WouldBeShown(MeshRenderer r)
    {
        if (r.Object.IsLive) return r.IsActiveAndEnabled;
        if (!r.Enabled) return false;
        for (var o = r.Object; o is not null; o = o.Parent)
            if (!o.ActiveSelf) return false;
        return true;
    }

    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        var t = Matrix4x4.Transpose(inv);
        t.M41 = t.M42 = t.M43 = 0;
        return t;
    }
}
