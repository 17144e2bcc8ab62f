using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Ui;

/// <summary>
/// The game's UI shapes and icons, drawn here from distance functions into one texture (white with coverage in alpha,
/// so an image's colour tints them) and registered as sprites by name ("ui/rounded", "icon/heart", ...).
/// </summary>
public static class UiAtlas
{
    public const string TextureName = "ui/atlas";
    public const int Size = 512;
    public const int Cell = 64;

    /// <summary>Shapes with nine-slice borders: the corners keep their radius however large the panel.</summary>
    private const float SliceBorder = 22;

    private delegate float Shape(Vector2 p);

    /// <summary>Every sprite name, in atlas order.</summary>
    public static IReadOnlyList<string> Names => Entries.Select(e => e.Name).ToArray();

    private static readonly (string Name, bool Sliced, Shape Shape)[] Entries =
    [
        ("ui/white", false, p => -100),
        ("ui/rounded", true, p => RoundBox(p, new Vector2(31, 31), 18)),
        ("ui/rounded-outline", true, p => MathF.Abs(RoundBox(p, new Vector2(29, 29), 16)) - 2.5f),
        ("ui/pill", true, p => RoundBox(p, new Vector2(31, 31), 30)),
        ("ui/circle", false, p => p.Length() - 30),
        ("ui/ring", false, p => MathF.Abs(p.Length() - 27) - 3.5f),
        ("ui/check", false, p => Min(Segment(p, new(-18, 0), new(-6, 13)), Segment(p, new(-6, 13), new(19, -14))) - 5),
        ("ui/cross", false, p => Min(Segment(p, new(-17, -17), new(17, 17)), Segment(p, new(-17, 17), new(17, -17))) - 5),
        ("ui/arrow-down", false, p => Polygon(p, [new(-20, -10), new(20, -10), new(0, 14)]) - 2),
        ("ui/arrow-up", false, p => Polygon(p, [new(-20, 10), new(0, -14), new(20, 10)]) - 2),
        ("ui/arrow-left", false, p => Polygon(p, [new(10, -20), new(10, 20), new(-14, 0)]) - 2),
        ("ui/arrow-right", false, p => Polygon(p, [new(-10, -20), new(14, 0), new(-10, 20)]) - 2),
        ("ui/soft-circle", false, p => (p.Length() - 14) * 0.12f),
        ("icon/heart", false, Heart),
        ("icon/shield", false, p => Polygon(p, [new(0, -26), new(22, -18), new(20, 4), new(0, 26), new(-20, 4), new(-22, -18)]) - 1),
        ("icon/coin", false, p => Max(p.Length() - 26, -Max(MathF.Abs(p.Length() - 19) - 2.5f, -Box(p, new(4, 11))))),
        ("icon/gem", false, p => Polygon(p, [new(-24, -8), new(-12, -20), new(12, -20), new(24, -8), new(0, 24)])),
        ("icon/energy", false, p => Polygon(p, [new(6, -28), new(-16, 4), new(-2, 4), new(-8, 28), new(16, -6), new(2, -6)]) - 1),
        ("icon/star", false, Star),
        ("icon/pause", false, p => Min(Box(p - new Vector2(-10, 0), new(6, 22)), Box(p - new Vector2(10, 0), new(6, 22))) - 1),
        ("icon/play", false, p => Polygon(p, [new(-14, -22), new(22, 0), new(-14, 22)]) - 2),
        ("icon/gear", false, Gear),
        ("icon/map-pin", false, p => Max(Min((p - new Vector2(0, -8)).Length() - 17, Polygon(p, [new(-14, 0), new(14, 0), new(0, 28)])), -((p - new Vector2(0, -8)).Length() - 7))),
        ("icon/target", false, p => Min(Min(MathF.Abs(p.Length() - 18) - 2.5f, p.Length() - 4), Min(Box(p, new(2.5f, 27)) + Max(0, 10 - MathF.Abs(p.Y)) * 10, Box(p, new(27, 2.5f)) + Max(0, 10 - MathF.Abs(p.X)) * 10))),
        ("icon/medkit", false, p => Max(RoundBox(p, new(26, 22), 5), -Min(Box(p, new(4, 13)), Box(p, new(13, 4))))),
        ("icon/car", false, Car),
        ("icon/gun", false, p => Min(Min(Box(p - new Vector2(4, -8), new(22, 6)), Box(p - new Vector2(-10, 6), new(7, 14))), Box(p - new Vector2(24, -14), new(2, 3)))),
        ("icon/lock", false, p => Min(RoundBox(p - new Vector2(0, 8), new(18, 15), 3), Max(MathF.Abs((p - new Vector2(0, -8)).Length() - 12) - 3.5f, p.Y - 0))),
        ("icon/person", false, p => Min((p - new Vector2(0, -14)).Length() - 10, RoundBox(p - new Vector2(0, 16), new(18, 12), 10))),
        ("icon/home", false, p => Min(Polygon(p, [new(0, -26), new(26, -2), new(-26, -2)]), Max(Box(p - new Vector2(0, 12), new(18, 14)), -Box(p - new Vector2(0, 18), new(5, 9))))),
        ("icon/cart", false, p => Min(Min(Polygon(p, [new(-22, -16), new(24, -16), new(18, 8), new(-16, 8)]), Segment(p, new(-28, -24), new(-20, -16)) - 3), Min((p - new Vector2(-12, 20)).Length() - 5, (p - new Vector2(14, 20)).Length() - 5))),
        ("icon/menu", false, p => Min(Min(Box(p - new Vector2(0, -14), new(22, 3.5f)), Box(p, new(22, 3.5f))), Box(p - new Vector2(0, 14), new(22, 3.5f)))),
        ("icon/map", false, p => Max(Polygon(p, [new(-24, -18), new(-8, -24), new(8, -18), new(24, -24), new(24, 18), new(8, 24), new(-8, 18), new(-24, 24)]), -Min(Box(p - new Vector2(-8, 0), new(1.5f, 20)), Box(p - new Vector2(8, 0), new(1.5f, 20))))),
        ("icon/skull", false, p => Max(Min((p - new Vector2(0, -6)).Length() - 20, Box(p - new Vector2(0, 16), new(11, 9))), -Min((p - new Vector2(-8, -6)).Length() - 6, (p - new Vector2(8, -6)).Length() - 6))),
    ];

    /// <summary>Draws the atlas and registers it and its sprites.</summary>
    public static void Register(AssetRegistry assets)
    {
        if (assets.TryGet<Texture>(TextureName, out _)) return;
        var (texture, sprites) = Build();
        assets.Register(TextureName, texture);
        foreach (var s in sprites) assets.Register(s.Name, s);
    }

    public static (Texture Texture, List<Sprite> Sprites) Build()
    {
        int perRow = Size / Cell;
        if (Entries.Length > perRow * perRow) throw new InvalidOperationException($"UI atlas holds {perRow * perRow} cells, {Entries.Length} shapes drawn");
        var pixels = new Color[Size * Size];
        Array.Fill(pixels, Color.White.WithAlpha(0));
        var texture = Texture.FromPixels(TextureName, Size, Size, pixels);
        var sprites = new List<Sprite>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
        {
            var (name, sliced, shape) = Entries[i];
            int cx = i % perRow * Cell, cy = i / perRow * Cell;
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    // Distance in pixels: half a pixel either side of the edge blends, which anti-aliases every shape alike.
                    var p = new Vector2(x + 0.5f - Cell / 2f, y + 0.5f - Cell / 2f);
                    float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                    pixels[(cy + y) * Size + cx + x] = Color.White.WithAlpha(coverage);
                }
            var border = sliced ? new Vector4(SliceBorder) : Vector4.Zero;
            sprites.Add(new Sprite(name, texture, cx, cy, Cell, Cell) { Border = border });
        }
        return (texture, sprites);
    }

    private static float Min(float a, float b) => MathF.Min(a, b);
    private static float Max(float a, float b) => MathF.Max(a, b);

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float radius) => Box(p, half - new Vector2(radius)) - radius;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float Heart(Vector2 p)
    {
        float lobes = Min((p - new Vector2(-11, -8)).Length() - 13, (p - new Vector2(11, -8)).Length() - 13);
        return Min(lobes, Polygon(p, [new(-23, -3), new(23, -3), new(0, 24)]));
    }

    private static float Star(Vector2 p)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 - MathF.PI / 2;
            float r = i % 2 == 0 ? 28 : 12;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(p, v);
    }

    private static float Gear(Vector2 p)
    {
        float angle = MathF.Atan2(p.Y, p.X);
        float teeth = MathF.Cos(angle * 8) > 0.2f ? 27 : 21;
        return Max(p.Length() - teeth, -(p.Length() - 8));
    }

    private static float Car(Vector2 p)
    {
        float body = RoundBox(p - new Vector2(0, 4), new(28, 9), 4);
        float cabin = Polygon(p, [new(-16, -4), new(-9, -17), new(11, -17), new(18, -4)]);
        float wheels = Min((p - new Vector2(-15, 14)).Length() - 7, (p - new Vector2(15, 14)).Length() - 7);
        return Min(Min(body, cabin), wheels);
    }
}
