/*
 * Turns scenery items, street props and signal heads into vertex-coloured boxes, prisms and quads
 * that it appends to a caller's MeshBuilder. The class keeps no state beyond a few shared colours,
 * so calls can come in any order and several can fill one builder. Items are given in world
 * coordinates and rely on the builder's Origin to become local, while props, heads and lamps are
 * written around zero and need an Origin of zero to stay there. An item has a near and a far form,
 * and both read its position, size, colour and solids. Signal heads and lamps are built by
 * separate calls that agree through HeadSize.
 */
using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>The look of scenery items, street furniture and signal heads.</summary>
public static class SceneryGeometry
{
    private static readonly Color Trunk = new(0.4f, 0.3f, 0.2f);
    private static readonly Color Steel = new(0.32f, 0.33f, 0.35f);
    private static readonly Color Water = new(0.3f, 0.55f, 0.7f);

    /// <summary>A scenery item in world metres (the builder's origin is the item's position).</summary>
    public static void Build(MeshBuilder m, SceneryItem item)
    {
        var p = item.Position;
        var s = item.Size;
        switch (item.Kind)
        {
            case SceneryKind.Tree:
                // The top radius of 0 makes a cone; leaving it out would give a straight, capped
                // cylinder. Its tip at half height ends inside the crown, which starts at 0.35 of
                // the height.
                m.Prism(p, 0.22f, s.Y * 0.5f, 4, Trunk, 0f);
                m.Prism(p + Vector3.UnitY * s.Y * 0.35f, s.X * 0.5f, s.Y * 0.4f, 6, item.Color, s.X * 0.38f);
                // Starts where the lower crown ends (0.35 + 0.4 = 0.75) and with its top radius
                // (0.38), so the two meet without a step, and ends at the full height. A tree 8 m
                // high has crowns from 2.8 to 6 m and from 6 to 8 m. Change these factors
                // together.
                m.Prism(p + Vector3.UnitY * s.Y * 0.75f, s.X * 0.38f, s.Y * 0.25f, 6, item.Color * 1.1f, 0f);
                break;
            case SceneryKind.Palm:
            {
                m.Prism(p, 0.2f, s.Y, 4, Trunk, 0f);
                var top = p + Vector3.UnitY * s.Y;
                float r = s.X * 0.5f;
                // Two crossed slabs, 1 m wide and as long as the item's width, form the leaves.
                // Their undersides are drawn because they are seen from the ground.
                m.Box(top + new Vector3(-r, -0.3f, -0.5f), top + new Vector3(r, 0, 0.5f), item.Color, BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Sides);
                m.Box(top + new Vector3(-0.5f, -0.3f, -r), top + new Vector3(0.5f, 0, r), item.Color, BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Sides);
                break;
            }
            case SceneryKind.Tank:
                m.Prism(p, s.X / 2, s.Y, 12, item.Color);
                break;
            case SceneryKind.Container:
            {
                // The first solid is the whole body, so a container must have at least one.
                var box = item.Solids[0];
                m.Box(box, item.Color, BoxFaces.Top | BoxFaces.Sides);
                // Darker doors at both ends.
                var f = box.Footprint;
                bool alongZ = f.Depth > f.Width;
                var doors = item.Color * 0.7f;
                // The doors go on the short ends. Wall takes absolute coordinates along the side,
                // X for north and south but Z for east and west, hence the two branches; a square
                // footprint takes the second. The 0.02 m offset keeps the doors from flickering
                // against the box face behind them.
                if (alongZ)
                {
                    m.Wall(f, BoxFaces.North, box.Min.Y + 0.1f, box.Max.Y - 0.1f, f.MinX + 0.1f, f.MaxX - 0.1f, doors, 0.02f);
                    m.Wall(f, BoxFaces.South, box.Min.Y + 0.1f, box.Max.Y - 0.1f, f.MinX + 0.1f, f.MaxX - 0.1f, doors, 0.02f);
                }
                else
                {
                    m.Wall(f, BoxFaces.East, box.Min.Y + 0.1f, box.Max.Y - 0.1f, f.MinZ + 0.1f, f.MaxZ - 0.1f, doors, 0.02f);
                    m.Wall(f, BoxFaces.West, box.Min.Y + 0.1f, box.Max.Y - 0.1f, f.MinZ + 0.1f, f.MaxZ - 0.1f, doors, 0.02f);
                }
                break;
            }
            case SceneryKind.Crane:
            {
                foreach (var b in item.Solids) m.Box(b, item.Color, BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Sides);
                // The boom reaches out over the water; it is above every head, so it is drawn only.
                var girder = item.Solids[^1];
                // Runs from 30 m beyond the girder on the -Z side to 8 m beyond it on the +Z side.
                // It is inset 0.5 m at top and bottom, so the girder must be more than 1 m high.
                m.Box(new Vector3(p.X - 0.8f, girder.Min.Y + 0.5f, girder.Min.Z - 30f), new Vector3(p.X + 0.8f, girder.Max.Y - 0.5f, girder.Max.Z + 8f), item.Color);
                m.Box(new Vector3(p.X - 1.5f, girder.Max.Y, p.Z - 2f), new Vector3(p.X + 1.5f, girder.Max.Y + 3f, p.Z + 2f), new Color(0.85f, 0.85f, 0.8f));
                break;
            }
            case SceneryKind.Tower:
            {
                foreach (var b in item.Solids) m.Box(b, item.Color, BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Sides);
                var deck = item.Solids[^1];
                // A roof slab 0.2 m thick, 2.2 m above the top of the last solid, which must
                // therefore be the deck.
                m.Box(deck.Min with { Y = deck.Max.Y + 2.2f }, deck.Max + new Vector3(0.3f, 2.4f, 0.3f), item.Color * 0.8f);
                break;
            }
            case SceneryKind.Fountain:
            {
                var basin = item.Solids[0];
                // Sides only, since a top face would hide the water, which lies 0.1 m below the
                // rim.
                m.Box(basin, item.Color, BoxFaces.Sides);
                m.Floor(basin.Footprint, basin.Max.Y - 0.1f, Water);
                m.Prism(p with { Y = basin.Max.Y - 0.1f }, 0.5f, 1.6f, 8, item.Color);
                break;
            }
            default:
                foreach (var b in item.Solids) m.Box(b, item.Color, BoxFaces.Top | BoxFaces.Sides);
                break;
        }
    }

    /// <summary>The stand-in of an item seen from afar: trees as cones, tanks and containers as their boxes, the rest left out.</summary>
    public static void BuildFar(MeshBuilder m, SceneryItem item)
    {
        // Kinds without a case add nothing, so the builder may still be empty afterwards.
        switch (item.Kind)
        {
            case SceneryKind.Tree or SceneryKind.Palm:
                // One four-sided cone replaces trunk and crown. It starts at 0.3 of the height and
                // is 0.7 of it tall, so its tip keeps the item's true height: 3 to 10 m for a 10 m
                // tree.
                m.Prism(item.Position + Vector3.UnitY * item.Size.Y * 0.3f, item.Size.X * 0.5f, item.Size.Y * 0.7f, 4, item.Color, 0f);
                break;
            case SceneryKind.Container or SceneryKind.Tank:
                m.Box(item.Solids[0], item.Color, BoxFaces.Top | BoxFaces.Sides);
                break;
        }
    }

    /// <summary>A piece of street furniture standing on the origin, looking along +Z.</summary>
    public static void BuildProp(MeshBuilder m, PropKind kind)
    {
        switch (kind)
        {
            case PropKind.Bench:
            {
                var wood = new Color(0.55f, 0.38f, 0.22f);
                m.Box(new Vector3(-0.9f, 0.42f, -0.25f), new Vector3(0.9f, 0.48f, 0.25f), wood, BoxFaces.Top | BoxFaces.North | BoxFaces.South);
                // The backrest stands on the -Z side, so that whoever sits here looks along +Z.
                m.Box(new Vector3(-0.9f, 0.55f, -0.3f), new Vector3(0.9f, 0.9f, -0.24f), wood, BoxFaces.Top | BoxFaces.North | BoxFaces.South);
                // The legs pass through the seat and reach 0.55 m, the lower edge of the backrest,
                // so they carry both.
                foreach (float x in (ReadOnlySpan<float>)[-0.75f, 0.75f])
                    m.Box(new Vector3(x - 0.04f, 0, -0.28f), new Vector3(x + 0.04f, 0.55f, 0.2f), Steel, BoxFaces.Sides);
                break;
            }
            case PropKind.Bin:
                m.Prism(Vector3.Zero, 0.28f, 1f, 6, new Color(0.2f, 0.35f, 0.22f));
                break;
            case PropKind.Hydrant:
                m.Prism(Vector3.Zero, 0.15f, 0.75f, 6, new Color(0.8f, 0.12f, 0.1f));
                m.Box(new Vector3(-0.22f, 0.4f, -0.06f), new Vector3(0.22f, 0.5f, 0.06f), new Color(0.7f, 0.1f, 0.08f));
                break;
            case PropKind.Barrel:
                m.Prism(Vector3.Zero, 0.3f, 0.9f, 8, new Color(0.2f, 0.32f, 0.6f));
                break;
            case PropKind.Crate:
                m.Box(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1f, 0.5f), new Color(0.62f, 0.47f, 0.28f), BoxFaces.Top | BoxFaces.Sides);
                break;
            case PropKind.Cone:
                m.Prism(Vector3.Zero, 0.2f, 0.75f, 4, new Color(0.95f, 0.45f, 0.1f), 0.03f);
                break;
            case PropKind.LampPost:
                // Thin parts are boxes without the faces nobody sees: a pole has no top, an arm no ends.
                m.Box(new Vector3(-0.08f, 0, -0.08f), new Vector3(0.08f, 6f, 0.08f), Steel, BoxFaces.Sides);
                m.Box(new Vector3(-0.05f, 5.8f, 0.08f), new Vector3(0.05f, 5.9f, 1.3f), Steel, BoxFaces.Top | BoxFaces.East | BoxFaces.West);
                // The lamp begins at z = 1.0 while the arm runs on to 1.3, so it encloses the
                // arm's open end.
                m.Box(new Vector3(-0.2f, 5.65f, 1.0f), new Vector3(0.2f, 5.85f, 1.6f), new Color(1f, 0.95f, 0.75f), BoxFaces.Bottom | BoxFaces.Sides | BoxFaces.Top);
                break;
            case PropKind.TrafficLightPost:
                m.Box(new Vector3(-0.08f, 0, -0.08f), new Vector3(0.08f, 4f, 0.08f), new Color(0.2f, 0.21f, 0.22f), BoxFaces.Sides);
                break;
            case PropKind.Bollard:
                m.Prism(Vector3.Zero, 0.18f, 0.6f, 4, new Color(0.18f, 0.18f, 0.2f), 0.12f);
                break;
            // Any kind without a case gets this planter; the green box is 0.1 m narrower on each
            // side, which leaves the top of the base showing as a rim.
            default:
                m.Box(new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.62f, 0.6f, 0.56f), BoxFaces.Top | BoxFaces.Sides);
                m.Box(new Vector3(-0.5f, 0.6f, -0.5f), new Vector3(0.5f, 0.8f, 0.5f), new Color(0.3f, 0.5f, 0.22f), BoxFaces.Top | BoxFaces.Sides);
                break;
        }
    }

    /// <summary>The size of a signal head of a kind; its lamps sit on its front (+Z) face.</summary>
    public static Vector3 HeadSize(SignalLampKind kind) => kind == SignalLampKind.Car ? new(0.36f, 0.8f, 0.26f) : new(0.3f, 0.56f, 0.2f);

    /// <summary>A signal head, centred on the origin and facing +Z, without its lamps.</summary>
    public static void BuildHead(MeshBuilder m, SignalLampKind kind)
    {
        var h = HeadSize(kind) * 0.5f;
        m.Box(-h, h, new Color(0.12f, 0.12f, 0.13f));
    }

    /// <summary>One lamp of a head (red on top, green below), a lit square on its front face.</summary>
    public static void BuildLamp(MeshBuilder m, SignalLampKind kind, bool red)
    {
        var h = HeadSize(kind) * 0.5f;
        // Each lamp is centred in its half of the head. For a car head the half size is 0.18 by
        // 0.4, so the red lamp has y = 0.2 and r = 0.126 and spans 0.074 to 0.326, clear of both
        // the middle and the edge. A new head size must keep r below half of h.Y.
        float y = red ? h.Y * 0.5f : -h.Y * 0.5f, r = h.X * 0.7f;
        // The quad sits 0.01 m in front of the face so that the two don't flicker. It is white for
        // both lamps: the red flag only chooses the place, not the colour.
        m.Quad(new(-r, y - r, h.Z + 0.01f), new(r, y - r, h.Z + 0.01f), new(r, y + r, h.Z + 0.01f), new(-r, y + r, h.Z + 0.01f), Vector3.UnitZ, Color.White);
    }
}
