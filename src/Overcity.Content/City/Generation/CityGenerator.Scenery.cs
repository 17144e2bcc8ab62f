/*
 * Builds the larger fixed objects of the city, such as trees, container stacks, tanks, fences,
 * cranes and towers. Each helper works out solid boxes and a drawn size from a position, then
 * hands them to AddScenery, which refuses the whole item or adds it to scenery and its boxes to
 * solids. Later placements are tested against those boxes, so earlier calls win the space.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private static readonly Color[] LeafColors = [new(0.26f, 0.46f, 0.2f), new(0.32f, 0.52f, 0.22f), new(0.22f, 0.4f, 0.24f), new(0.38f, 0.5f, 0.2f)];
    private static readonly Color[] ContainerColors = [new(0.7f, 0.2f, 0.15f), new(0.15f, 0.35f, 0.6f), new(0.2f, 0.5f, 0.3f), new(0.85f, 0.6f, 0.15f), new(0.55f, 0.55f, 0.58f), new(0.6f, 0.3f, 0.5f)];

    public const float ContainerLength = 12.2f;
    public const float ContainerWidth = 2.44f;
    public const float ContainerHeight = 2.6f;

    /// <summary>Adds scenery if its solids are clear of everything placed and its foot stands on free ground.</summary>
    private SceneryItem? AddScenery(SceneryKind kind, Vector3 position, float yaw, Vector3 size, Color color, IReadOnlyList<WorldBox> solidBoxes, Rect? foot = null)
    {
        // All tests come before the first change, so null means nothing was added. Without a foot
        // the ground is not checked at all, which raised items and fences rely on. The boxes are
        // tested against what is already placed, not against each other, so parts of one item may
        // touch.
        if (!net.Bounds.Contains(position)) return null;
        if (foot is { } f && !surfaces.IsFreeOr(f, BuildableGround)) return null;
        if (!solids.AreClear(solidBoxes)) return null;
        var item = new SceneryItem(scenery.Count, kind, position, yaw, size, color, SectorOf(position), solidBoxes);
        scenery.Add(item);
        solids.AddRange(solidBoxes);
        return item;
    }

    private void TryAddTree(Vector3 at, bool palm)
    {
        float h = palm ? Range(6f, 9f) : Range(4.5f, 8f);
        float crown = palm ? Range(3.5f, 5f) : Range(3f, 5.5f);
        float trunk = palm ? 0.4f : 0.5f;
        // Only the trunk is solid, up to 60% of the height: a tree 8 high blocks up to 4.8 and its
        // crown blocks nothing. The ground test uses a wider square of 1.5.
        var trunkBox = WorldBox.OnGround(Rect.FromCenter(at.X, at.Z, trunk, trunk), at.Y, at.Y + h * 0.6f);
        AddScenery(palm ? SceneryKind.Palm : SceneryKind.Tree, at, Range(0f, 360f), new Vector3(crown, h, crown), Vary(Pick(LeafColors), 0.1f), [trunkBox],
            Rect.FromCenter(at.X, at.Z, 1.5f, 1.5f));
    }

    /// <summary>Containers stacked on each other; yaw 0 lays them along z.</summary>
    private void AddContainerStack(Vector3 at, float yaw, int levels, Rect? mustFitIn = null)
    {
        // Pass 0 or 90 here: any yaw of 1 or more gives a footprint along x. The size below stays
        // in the container's own axes, while the footprint is in world axes.
        bool alongZ = MathF.Abs(yaw) < 1f;
        var foot = alongZ ? Rect.FromCenter(at.X, at.Z, ContainerWidth, ContainerLength) : Rect.FromCenter(at.X, at.Z, ContainerLength, ContainerWidth);
        if (mustFitIn is { } area && !area.Contains(foot)) return;
        for (int level = 0; level < levels; level++)
        {
            var box = WorldBox.OnGround(foot, at.Y + level * ContainerHeight, at.Y + (level + 1) * ContainerHeight);
            var size = new Vector3(ContainerWidth, ContainerHeight, ContainerLength);
            // Only a bottom container on the ground needs free ground under it; the others rest on
            // the one below. The first refusal ends the stack, since a higher level would float,
            // but levels already added stay.
            if (AddScenery(SceneryKind.Container, box.Center with { Y = box.Min.Y }, yaw, size, Vary(Pick(ContainerColors), 0.08f), [box], level == 0 && at.Y <= 0.01f ? foot : null) is null) return;
        }
    }

    private void AddTank(Vector3 at, float radius, float height)
    {
        var box = WorldBox.OnGround(Rect.FromCenter(at.X, at.Z, radius * 2, radius * 2), at.Y, at.Y + height);
        AddScenery(SceneryKind.Tank, at, 0, new Vector3(radius * 2, height, radius * 2), new Color(0.82f, 0.82f, 0.8f), [box], box.Footprint);
    }

    /// <summary>A straight run of fence between two points on the ground, as a wall of panels.</summary>
    private void AddFence(Vector3 from, Vector3 to, float height, Color color)
    {
        var r = Rect.Span(from.X, from.Z, to.X, to.Z);
        // Runs must follow an axis, because the box is flattened to 0.2 thick across its
        // direction. From (0, 0) to (10, 0) the width is 10, so z becomes -0.1 to 0.1. A width
        // under 0.2 is taken as a run along z.
        r = r.Width < 0.2f ? r with { MinX = r.CenterX - 0.1f, MaxX = r.CenterX + 0.1f } : r with { MinZ = r.CenterZ - 0.1f, MaxZ = r.CenterZ + 0.1f };
        var box = WorldBox.OnGround(r, 0, height);
        AddScenery(SceneryKind.Fence, r.Center(), Yaw(to - from), new Vector3(r.Width, height, r.Depth), color, [box]);
    }

    private void AddCrane(Vector3 at, float yaw, float height)
    {
        // Four legs spanning the quay, a girder across them; the boom reaching out over the water is drawn only.
        const float span = 10f, legs = 1f;
        var boxes = new List<WorldBox>();
        foreach (var (sx, sz) in Quadrants)
            boxes.Add(WorldBox.OnGround(Rect.FromCenter(at.X + sx * (span / 2), at.Z + sz * (span / 2), legs, legs), 0, height));
        // Leg centres are 5 out and legs are 1 thick, so their outer faces lie at 5.5, flush with
        // this box of side 11. Below it the space between the legs stays open.
        boxes.Add(WorldBox.OnGround(Rect.FromCenter(at.X, at.Z, span + legs, span + legs), height, height + 3f));
        AddScenery(SceneryKind.Crane, at, yaw, new Vector3(span, height, span), new Color(0.9f, 0.62f, 0.12f), boxes);
    }

    private void AddWatchTower(Vector3 at, float height)
    {
        const float width = 3.2f;
        var boxes = new List<WorldBox>();
        // Legs are moved in by half their thickness, so their outer faces line up with the
        // platform's edge at 1.6.
        foreach (var (sx, sz) in Quadrants)
            boxes.Add(WorldBox.OnGround(Rect.FromCenter(at.X + sx * (width / 2 - 0.15f), at.Z + sz * (width / 2 - 0.15f), 0.3f, 0.3f), 0, height));
        boxes.Add(WorldBox.OnGround(Rect.FromCenter(at.X, at.Z, width, width), height, height + 0.3f));
        AddScenery(SceneryKind.Tower, at, 0, new Vector3(width, height, width), new Color(0.42f, 0.45f, 0.36f), boxes);
    }

    private void AddSandbags(Vector3 at, float yaw, float length)
    {
        // The sine makes 90 and 270 both lie along x, and 0 and 180 both along z.
        bool alongX = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.5f;
        var r = alongX ? Rect.FromCenter(at.X, at.Z, length, 1f) : Rect.FromCenter(at.X, at.Z, 1f, length);
        AddScenery(SceneryKind.Sandbags, at, yaw, new Vector3(r.Width, 1.1f, r.Depth), new Color(0.66f, 0.6f, 0.44f), [WorldBox.OnGround(r, 0, 1.1f)], r);
    }
}
