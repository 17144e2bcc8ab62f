/*
 * Times the engine's own skinning call against a hand-written loop over the same merged figure.
 * Setup dresses, poses and merges the figure, then fixes the list of active renderers and
 * allocates output arrays, a palette and a bone list for each. These arrays run parallel: one
 * index means the same renderer in all of them, so they must be built from one list in one order.
 * Both benchmarks write into the same position and normal arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Characters;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.World.Batching;

namespace Overcity.Bench.Content;

/// <summary>
/// Skinning one dressed humanoid, its parts merged by the combiner (one renderer per material), as the desktop does
/// every frame: each renderer's bone matrices and then its vertices and normals into arrays kept between frames.
/// The baseline does the same matrix-palette arithmetic on the same arrays in a plain loop, written for the one or two
/// bones every vertex of the humanoid has.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmark
{
    private HeadlessHost host = null!;
    private SkinnedRenderer[] renderers = null!;
    private Vector3[][] positions = null!, normals = null!;
    private Matrix4x4[][] palettes = null!;
    private Transform[][] bones = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var assets = host.Runtime.Assets;
        var figure = host.Runtime.Instantiate(assets.Get<Template>(CharacterContent.Humanoid), Vector3.Zero, Quaternion.Identity);
        var (_, _, _, outfit) = CharacterGalleryScene.Figures[^1];
        var db = assets.Get<Overcity.Game.Data.Database.ClothesDatabase>(Overcity.Content.Data.GameData.AssetName("ClothesDatabase")).Entities;
        // The outfit holds names, and First throws when no clothes record matches one, so a
        // missing garment stops the set-up.
        CharacterContent.Dress(host.Runtime, figure, outfit.Select(t => db.First(c => c.ClothesName == t)));
        CharacterGalleryScene.Pose(figure, assets.Get<Avatar>(CharacterContent.HumanoidAvatar));
        var combiner = new SceneObject("Combiner").AddComponent<SkinnedMeshCombiner>();
        host.Step();
        combiner.CombineSkinMeshes(figure);
        host.Step(2);
        // Taken after the merge and its two steps, so a renderer that is inactive by then is timed
        // on neither side.
        renderers = [.. figure.GetComponentsInChildren<SkinnedRenderer>().Where(r => r.IsActiveAndEnabled)];
        positions = [.. renderers.Select(r => new Vector3[r.SharedMesh!.Vertices.Length])];
        normals = [.. renderers.Select(r => new Vector3[r.SharedMesh!.Vertices.Length])];
        palettes = [.. renderers.Select(r => new Matrix4x4[r.Bones.Length])];
        bones = [.. renderers.Select(r => r.Bones.Select(b => b!).ToArray())];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SkinMergedHumanoid()
    {
        for (int i = 0; i < renderers.Length; i++) renderers[i].Skin(positions[i], normals[i]);
    }

    [Benchmark(Baseline = true)]
    public void PlainPaletteLoop()
    {
        for (int r = 0; r < renderers.Length; r++)
        {
            var mesh = renderers[r].SharedMesh!;
            var poses = mesh.BindPoses;
            var palette = palettes[r];
            var skeleton = bones[r];
            // System.Numerics treats vectors as rows, so the left factor applies first: the bind
            // pose takes a vertex into bone space, then LocalToWorld places it in the world.
            // Swapping them gives wrong positions.
            for (int b = 0; b < palette.Length; b++) palette[b] = poses[b] * skeleton[b].LocalToWorld;
            var vs = mesh.Vertices;
            var ns = mesh.Normals;
            var ws = mesh.BoneWeights;
            var po = positions[r];
            var no = normals[r];
            for (int i = 0; i < vs.Length; i++)
            {
                var w = ws[i];
                var v = vs[i];
                var n = ns[i];
                var p = Vector3.Transform(v, palette[w.Bone0]) * w.Weight0;
                var q = Vector3.TransformNormal(n, palette[w.Bone0]) * w.Weight0;
                // A zero second weight skips two transforms. With weights 0.75 and 0.25, the
                // position is three quarters of the first bone's result plus a quarter of the
                // second's; the normal blends likewise and is not rescaled to unit length.
                if (w.Weight1 != 0f)
                {
                    p += Vector3.Transform(v, palette[w.Bone1]) * w.Weight1;
                    q += Vector3.TransformNormal(n, palette[w.Bone1]) * w.Weight1;
                }
                po[i] = p;
                no[i] = q;
            }
        }
    }
}
