using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>Whether a seated body, skinned as it is posed now, stays inside a car's painted body and cabin.</summary>
internal static class CarInterior
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// The first vertex of <paramref name="body"/>'s drawn skins that shows out of <paramref name="car"/>'s model, in
    /// the car's space: below the cabin outside the painted body, above it outside the cabin's footprint, under the
    /// floor or over the roof; none when the body fits.
    /// </summary>
    public static string? Misfit(SceneObject car, SceneObject body)
    {
        var root = car.Transform;
        var paint = Bounds(car, "Body");
        var cabin = Bounds(car, "Cabin");
        foreach (var skin in body.GetComponentsInChildren<SkinnedRenderer>().Where(r => r.Enabled && r.Object.ActiveInHierarchy))
        {
            var positions = new Vector3[skin.SharedMesh!.Vertices.Length];
            skin.Skin(positions, new Vector3[positions.Length]);
            for (int v = 0; v < positions.Length; v++)
            {
                var p = root.InverseTransformPoint(positions[v]);
                var inside = p.Y < cabin.Min.Y ? paint : cabin;
                bool fits = p.Y >= paint.Min.Y - Tolerance && p.Y <= paint.Max.Y + Tolerance
                    && MathF.Abs(p.X) <= inside.Max.X + Tolerance && p.Z >= inside.Min.Z - Tolerance && p.Z <= inside.Max.Z + Tolerance;
                if (!fits)
                    return $"shows at {p}, {skin.SharedMesh.Vertices[v]} as bound (body {paint.Min} to {paint.Max}, cabin {cabin.Min} to {cabin.Max})";
            }
        }
        return null;
    }

    private static Engine.Rendering.Bounds Bounds(SceneObject car, string part) =>
        car.FindChild(part)!.GetRequiredComponent<MeshRenderer>().Mesh!.LocalBounds;
}
