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
    public const string WhiteName = "ui/white";
    public const int Size = 512;
    public const int Cell = 64;
    /// <summary>Clear pixels around each cell, so neither filtering nor the smaller mipmap levels blend neighbours in.</summary>
    public const int Gutter = 4;
    /// <summary>The plain white sprite is the middle of its cell: sampled there, it is white to its very edge.</summary>
    private const int WhiteInset = Cell / 4;

    /// <summary>Nine-slice border of the rounded shapes: just over their corner radius, so the stretched edges are straight.</summary>
    private const float RoundedBorder = 22;
    /// <summary>A pill's ends are half circles: its borders meet in the middle of the cell.</summary>
    private const float PillBorder = Cell / 2 - 1;

    private delegate float Shape(Vector2 p);

    /// <summary>Every sprite name, in atlas order.</summary>
    public static IReadOnlyList<string> Names => Entries.Select(e => e.Name).ToArray();

    /// <summary>Every shape with its nine-slice border in pixels (0: not sliced).</summary>
    private static readonly (string Name, float Border, Shape Shape)[] Entries =
    [
        (WhiteName, 0, p => -100),
        ("ui/rounded", RoundedBorder, p => RoundBox(p, new Vector2(31, 31), 18)),
        ("ui/rounded-outline", RoundedBorder, p => MathF.Abs(RoundBox(p, new Vector2(29, 29), 16)) - 2.5f),
        ("ui/pill", PillBorder, p => RoundBox(p, new Vector2(31, 31), 30)),
        ("ui/circle", 0, p => p.Length() - 30),
        ("ui/ring", 0, p => MathF.Abs(p.Length() - 27) - 3.5f),
        ("ui/check", 0, p => Min(Segment(p, new(-18, 0), new(-6, 13)), Segment(p, new(-6, 13), new(19, -14))) - 5),
        ("ui/cross", 0, p => Min(Segment(p, new(-17, -17), new(17, 17)), Segment(p, new(-17, 17), new(17, -17))) - 5),
        ("ui/arrow-down", 0, p => Polygon(p, [new(-20, -10), new(20, -10), new(0, 14)]) - 2),
        ("ui/arrow-up", 0, p => Polygon(p, [new(-20, 10), new(0, -14), new(20, 10)]) - 2),
        ("ui/arrow-left", 0, p => Polygon(p, [new(10, -20), new(10, 20), new(-14, 0)]) - 2),
        ("ui/arrow-right", 0, p => Polygon(p, [new(-10, -20), new(14, 0), new(-10, 20)]) - 2),
        ("ui/soft-circle", 0, p => (p.Length() - 14) * 0.12f),
        ("icon/heart", 0, Heart),
        ("icon/shield", 0, p => Polygon(p, [new(0, -26), new(22, -18), new(20, 4), new(0, 26), new(-20, 4), new(-22, -18)]) - 1),
        ("icon/coin", 0, p => Max(p.Length() - 26, -Max(MathF.Abs(p.Length() - 19) - 2.5f, -Box(p, new(4, 11))))),
        ("icon/gem", 0, p => Polygon(p, [new(-24, -8), new(-12, -20), new(12, -20), new(24, -8), new(0, 24)])),
        ("icon/energy", 0, p => Polygon(p, [new(6, -28), new(-16, 4), new(-2, 4), new(-8, 28), new(16, -6), new(2, -6)]) - 1),
        ("icon/star", 0, Star),
        ("icon/pause", 0, p => Min(Box(p - new Vector2(-10, 0), new(6, 22)), Box(p - new Vector2(10, 0), new(6, 22))) - 1),
        ("icon/play", 0, p => Polygon(p, [new(-14, -22), new(22, 0), new(-14, 22)]) - 2),
        ("icon/gear", 0, Gear),
        ("icon/map-pin", 0, p => Max(Min((p - new Vector2(0, -8)).Length() - 17, Polygon(p, [new(-14, 0), new(14, 0), new(0, 28)])), -((p - new Vector2(0, -8)).Length() - 7))),
        ("icon/target", 0, p => Min(Min(MathF.Abs(p.Length() - 18) - 2.5f, p.Length() - 4), Min(Box(p, new(2.5f, 27)) + Max(0, 10 - MathF.Abs(p.Y)) * 10, Box(p, new(27, 2.5f)) + Max(0, 10 - MathF.Abs(p.X)) * 10))),
        ("icon/medkit", 0, p => Max(RoundBox(p, new(26, 22), 5), -Min(Box(p, new(4, 13)), Box(p, new(13, 4))))),
        ("icon/car", 0, Car),
        ("icon/gun", 0, p => Min(Min(Box(p - new Vector2(4, -8), new(22, 6)), Box(p - new Vector2(-10, 6), new(7, 14))), Box(p - new Vector2(24, -14), new(2, 3)))),
        ("icon/lock", 0, p => Min(RoundBox(p - new Vector2(0, 8), new(18, 15), 3), Max(MathF.Abs((p - new Vector2(0, -8)).Length() - 12) - 3.5f, p.Y - 0))),
        ("icon/person", 0, p => Min((p - new Vector2(0, -14)).Length() - 10, RoundBox(p - new Vector2(0, 16), new(18, 12), 10))),
        ("icon/home", 0, p => Min(Polygon(p, [new(0, -26), new(26, -2), new(-26, -2)]), Max(Box(p - new Vector2(0, 12), new(18, 14)), -Box(p - new Vector2(0, 18), new(5, 9))))),
        ("icon/cart", 0, p => Min(Min(Polygon(p, [new(-22, -16), new(24, -16), new(18, 8), new(-16, 8)]), Segment(p, new(-28, -24), new(-20, -16)) - 3), Min((p - new Vector2(-12, 20)).Length() - 5, (p - new Vector2(14, 20)).Length() - 5))),
        ("icon/menu", 0, p => Min(Min(Box(p - new Vector2(0, -14), new(22, 3.5f)), Box(p, new(22, 3.5f))), Box(p - new Vector2(0, 14), new(22, 3.5f)))),
        ("icon/map", 0, p => Max(Polygon(p, [new(-24, -18), new(-8, -24), new(8, -18), new(24, -24), new(24, 18), new(8, 24), new(-8, 18), new(-24, 24)]), -Min(Box(p - new Vector2(-8, 0), new(1.5f, 20)), Box(p - new Vector2(8, 0), new(1.5f, 20))))),
        ("icon/skull", 0, p => Max(Min((p - new Vector2(0, -6)).Length() - 20, Box(p - new Vector2(0, 16), new(11, 9))), -Min((p - new Vector2(-8, -6)).Length() - 6, (p - new Vector2(8, -6)).Length() - 6))),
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
        const int stride = Cell + 2 * Gutter;
        int perRow = Size / stride;
        if (Entries.Length > perRow * perRow) throw new InvalidOperationException($"UI atlas holds {perRow * perRow} cells, {Entries.Length} shapes drawn");
        var pixels = new Color[Size * Size];
        Array.Fill(pixels, Color.White.WithAlpha(0));
        var texture = Texture.FromPixels(TextureName, Size, Size, pixels);
        texture.Mipmaps = false;
        var sprites = new List<Sprite>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
        {
            var (name, border, shape) = Entries[i];
            int cx = i % perRow * stride + Gutter, cy = i / perRow * stride + Gutter;
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    // Distance in pixels: half a pixel either side of the edge blends, which anti-aliases every shape alike.
                    var p = new Vector2(x + 0.5f - Cell / 2f, y + 0.5f - Cell / 2f);
                    float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                    pixels[(cy + y) * Size + cx + x] = Color.White.WithAlpha(coverage);
                }
            sprites.Add(name == WhiteName
                ? new Sprite(name, texture, cx + WhiteInset, cy + WhiteInset, Cell - 2 * WhiteInset, Cell - 2 * WhiteInset)
                : new Sprite(name, texture, cx, cy, Cell, Cell) { Border = new Vector4(border) });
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
