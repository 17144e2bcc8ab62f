using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.World.Batching;

/// <summary>Merges the skinned parts of a dressed model into one renderer per material, a frame after it is asked.</summary>
public interface ISkinnedMeshCombiner : IBean
{
    /// <summary>
    /// Undoes an earlier merge of <paramref name="skinMeshInside"/> at once and merges its parts again on a later
    /// frame, normally the next. A request for a root that is still pending is ignored.
    /// </summary>
    void CombineSkinMeshes(SceneObject skinMeshInside);
}

/// <summary>
/// The skinned-mesh combiner: the parts of a model (body and clothes, all bound to one skeleton) are merged per
/// shared material into a renderer on a new child of the model's root named after the material, and the merged parts
/// are switched off. A character then costs one draw per material instead of one per part. A part with sub-meshes
/// cannot be merged and keeps drawing itself. The combiner owns the children it made and destroys them when the same
/// root is asked for again. A root destroyed while its request waits drops the request; a part destroyed meanwhile
/// is left out.
/// </summary>
public sealed class SkinnedMeshCombiner : Component, ISkinnedMeshCombiner
{
    public const string NoRenderersError = "No skinedMeshRenders found inside ";
    public const string SubMeshesWarning = "SkinnedMeshCombiner is not suittable for SkinnedMeshes with SubMeshes inside. Please remove all submeshes.";

    /// <summary>Frame times are summed as doubles; the difference of two sums can miss one frame's delta by a rounding step.</summary>
    private const double DueTolerance = 1e-6;

    /// <summary>A model root waiting to be merged, with the parts found when it was asked for.</summary>
    public readonly record struct CombineRequest(SceneObject Obj, double CreateTime, List<SkinnedRenderer> SkinnedMeshRenderers);

    private readonly HashSet<SkinnedRenderer> combinedMeshRenderers = new(ReferenceEqualityComparer.Instance);
    private readonly List<CombineRequest> combineRequests = new(2);

    /// <summary>Requests still waiting.</summary>
    public int PendingCount => combineRequests.Count;

    public void CombineSkinMeshes(SceneObject skinMeshInside)
    {
        foreach (var request in combineRequests)
            if (ReferenceEquals(request.Obj, skinMeshInside)) return;

        var parts = new List<SkinnedRenderer>();
        skinMeshInside.GetComponentsInChildren(parts);
        if (parts.Count == 0)
        {
            Runtime.Log.Error(NoRenderersError + skinMeshInside.Name);
            return;
        }
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var part = parts[i];
            part.Enabled = true;
            if (!combinedMeshRenderers.Remove(part)) continue;
            // Out of the picture now; the object itself goes at the frame's end.
            part.Object.SetActive(false);
            part.Object.Destroy();
            parts.RemoveAt(i);
        }
        if (parts.Count == 0)
        {
            // Only an earlier merge's output was left: nothing of its own to merge.
            Runtime.Log.Error(NoRenderersError + skinMeshInside.Name);
            return;
        }
        combineRequests.Add(new CombineRequest(skinMeshInside, Runtime.Clock.GameTime, parts));
    }

    protected override void OnFrame()
    {
        if (combineRequests.Count == 0) return;
        var clock = Runtime.Clock;
        for (int i = combineRequests.Count - 1; i >= 0; i--)
        {
            var request = combineRequests[i];
            if (IsLeaving(request.Obj))
            {
                combineRequests.RemoveAt(i);
                continue;
            }
            if (clock.GameTime - request.CreateTime + DueTolerance < clock.FrameDelta) continue;
            // Taken off first: a merge that fails is reported once, not every frame after.
            combineRequests.RemoveAt(i);
            try
            {
                ProcessCombineMesh(request.Obj, request.SkinnedMeshRenderers);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"merging the skinned meshes of \"{request.Obj.Name}\" failed: {e}");
            }
        }
    }

    /// <summary>Gone, or going at this frame's end.</summary>
    private static bool IsLeaving(SceneObject o) => !o.IsAlive() || o.IsDestroyRequested;

    private void ProcessCombineMesh(SceneObject root, List<SkinnedRenderer> parts)
    {
        var made = MergeByMaterial(parts, name =>
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, keepWorld: false);
            child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            child.Layer = root.Layer;
            return child;
        }, Runtime.Log, IsLeaving);
        foreach (var renderer in made) combinedMeshRenderers.Add(renderer);
    }

    /// <summary>
    /// Merges the parts (skinned on one skeleton) per shared material into one renderer each, on a child that
    /// <paramref name="makeChild"/> makes and names after the material, and disables the parts it merged; a part
    /// without bone weights, without a material, with sub-meshes or that <paramref name="skip"/> names is left as it
    /// is. The merged meshes keep the parts' far versions merged when every part has one. Answers the renderers made,
    /// in the order their materials were first met. Used at run time for dressed models and by content for models
    /// whose clothes never change, merged once in their templates.
    /// </summary>
    public static List<SkinnedRenderer> MergeByMaterial(IReadOnlyList<SkinnedRenderer> parts, Func<string, SceneObject> makeChild, EngineLog? log,
        Func<SceneObject, bool>? skip = null)
    {
        var combinesByMat = new Dictionary<Material, List<MeshCombineEntry>>(ReferenceEqualityComparer.Instance);
        var boneWeightsByMat = new Dictionary<Material, List<BoneWeight>>(ReferenceEqualityComparer.Instance);
        var materialOrder = new List<Material>();
        var made = new List<SkinnedRenderer>();
        SkinnedRenderer? first = null;
        foreach (var part in parts)
        {
            if (!part.IsAlive() || skip?.Invoke(part.Object) == true) continue;
            first ??= part;
            // A part without weights has nothing to bend with the others: it keeps drawing itself.
            if (part.SharedMesh is not { IsSkinned: true } mesh || part.SharedMaterial is not { } material) continue;
            if (mesh.SubMeshCount > 1)
            {
                log?.Warning(SubMeshesWarning);
                continue;
            }
            if (!combinesByMat.TryGetValue(material, out var entries))
            {
                combinesByMat[material] = entries = [];
                boneWeightsByMat[material] = [];
                materialOrder.Add(material);
            }
            boneWeightsByMat[material].AddRange(mesh.BoneWeights);
            entries.Add(new MeshCombineEntry(mesh, Matrix4x4.Identity));
            part.Enabled = false;
        }
        if (first is null) return made;

        var bones = first.Bones;
        var firstPoses = first.SharedMesh is { } firstMesh ? firstMesh.BindPoses : default;
        var bindPoses = new Matrix4x4[bones.Length];
        for (int i = 0; i < bindPoses.Length && i < firstPoses.Length; i++) bindPoses[i] = firstPoses[i];

        foreach (var material in materialOrder)
        {
            var child = makeChild(material.Name);
            var mesh = new Mesh(material.Name);
            MeshCombining.Combine(mesh, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(combinesByMat[material]));
            mesh.SetBoneWeights([.. boneWeightsByMat[material]]);
            mesh.SetBindPoses(bindPoses);
            mesh.RecalculateBounds();
            // The merged far version (when every part has one) is bent by the same palette.
            mesh.FarVersion?.SetBindPoses(bindPoses);

            var renderer = child.AddComponent<SkinnedRenderer>();
            renderer.Bones = [.. bones];
            renderer.SharedMesh = mesh;
            renderer.SharedMaterial = material;
            renderer.RootBone = first.RootBone;
            made.Add(renderer);
        }
        return made;
    }
}
