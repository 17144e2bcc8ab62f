using System.Numerics;
using Overcity.Content.Data;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Ui;

/// <summary>
/// The game's UI shapes and icons, drawn here from distance functions into one texture (white with coverage in alpha,
/// so an image's colour tints them) and registered as sprites by name ("ui/rounded", "icon/heart", ...), and under the
/// names the game data gives its icons (<see cref="DataIcons"/>).
/// </summary>
public static class UiAtlas
{
    public const string TextureName = "ui/atlas";
    public const string WhiteName = "ui/white";
    /// <summary>Eight cells a row with their gutters.</summary>
    public const int Size = 576;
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

    /// <summary>Every drawn shape's sprite name, in atlas order.</summary>
    public static IReadOnlyList<string> ShapeNames => Entries.Select(e => e.Name).ToArray();

    /// <summary>Every sprite name: the shapes in atlas order, then the icons the game data names.</summary>
    public static IReadOnlyList<string> Names => [.. ShapeNames, .. IconNames.All];

    /// <summary>
    /// The shape each icon the game data names is shown as: the data's names are sprites of the atlas too, each on its
    /// shape's cell, so several names share one cell and a shape keeps its own name.
    /// </summary>
    public static IReadOnlyDictionary<string, string> DataIcons { get; } = new Dictionary<string, string>
    {
        [IconNames.Money] = "icon/coin",
        [IconNames.Gems] = "icon/gem",
        [IconNames.SkillPoints] = "icon/star",

        [IconNames.SmallMedkit] = "icon/medkit",
        [IconNames.Armor] = "icon/shield",
        [IconNames.RepairKit] = "icon/wrench",
        [IconNames.EnergyDrink] = "icon/energy",

        [IconNames.BuffImmortal] = "icon/star",
        [IconNames.BuffTimelapse] = "icon/clock",
        [IconNames.BuffSpeedup] = "icon/energy",

        [IconNames.Ammo9mm] = "icon/bullet",
        [IconNames.Ammo556mm] = "icon/bullet",
        [IconNames.Ammo12cal] = "icon/bullet",
        [IconNames.AmmoGrenade] = "icon/grenade",
        [IconNames.AmmoRocket] = "icon/rocket",
        [IconNames.AmmoAerostats] = "icon/bullet",

        [IconNames.ClothesDefault] = "icon/person",
        [IconNames.ClothesHat] = "icon/hat",
        [IconNames.ClothesHelmet] = "icon/hat",
        [IconNames.ClothesMask] = "icon/glasses",
        [IconNames.ClothesGlasses] = "icon/glasses",
        [IconNames.ClothesBadge] = "icon/star",
        [IconNames.ClothesJacket] = "icon/shirt",
        [IconNames.ClothesTShirt] = "icon/shirt",
        [IconNames.ClothesCoat] = "icon/shirt",
        [IconNames.ClothesHoodie] = "icon/shirt",
        [IconNames.ClothesVest] = "icon/shirt",
        [IconNames.ClothesGloves] = "icon/fist",
        [IconNames.ClothesShorts] = "icon/trousers",
        [IconNames.ClothesTrousers] = "icon/trousers",
        [IconNames.ClothesShoes] = "icon/shoe",
        [IconNames.ClothesBoots] = "icon/shoe",
        [IconNames.ClothesBracelet] = "ui/ring",
        [IconNames.ClothesChain] = "ui/ring",

        [IconNames.StatNone] = "ui/ring",
        [IconNames.StatHealth] = "icon/heart",
        [IconNames.StatArmor] = "icon/shield",
        [IconNames.StatStamina] = "icon/energy",
        [IconNames.StatSwimming] = "icon/wave",
        [IconNames.StatDefence] = "icon/shield",
        [IconNames.StatMelee] = "icon/fist",
        [IconNames.StatPistol] = "icon/gun",
        [IconNames.StatSmg] = "icon/rifle",
        [IconNames.StatShotgun] = "icon/rifle",
        [IconNames.StatRifle] = "icon/rifle",
        [IconNames.StatHeavy] = "icon/rocket",
        [IconNames.StatUnique] = "icon/star",
        [IconNames.StatMachineGun] = "icon/rifle",
        [IconNames.StatCar] = "icon/car",

        [IconNames.WeaponPistol] = "icon/gun",
        [IconNames.WeaponRevolver] = "icon/gun",
        [IconNames.WeaponAerostatGun] = "icon/gun",
        [IconNames.WeaponSmg] = "icon/rifle",
        [IconNames.WeaponShotgun] = "icon/rifle",
        [IconNames.WeaponRifle] = "icon/rifle",
        [IconNames.WeaponMachineGun] = "icon/rifle",
        [IconNames.WeaponImpulseRifle] = "icon/rifle",
        [IconNames.WeaponGrenadeLauncher] = "icon/grenade",
        [IconNames.WeaponRocketLauncher] = "icon/rocket",
        [IconNames.WeaponBlade] = "icon/knife",
        [IconNames.WeaponBlunt] = "icon/wrench",
        [IconNames.WeaponFist] = "icon/fist",
        [IconNames.WeaponVehicleGun] = "icon/target",

        [IconNames.VehicleColors] = "icon/car",
        [IconNames.Notebook] = "icon/map",

        [IconNames.RadioOff] = "ui/cross",
        [IconNames.RadioCity] = "icon/note",
        [IconNames.RadioRock] = "icon/note",
        [IconNames.RadioNight] = "icon/note",
    };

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
        ("icon/bullet", 0, p => Min(Min(Bullet(p - new Vector2(-14, 0)), Bullet(p)), Bullet(p - new Vector2(14, 0)))),
        ("icon/grenade", 0, Grenade),
        ("icon/rocket", 0, p => Rocket(Rotate(p, MathF.PI / 4))),
        ("icon/rifle", 0, Rifle),
        ("icon/knife", 0, p => Knife(Rotate(p, MathF.PI / 4))),
        ("icon/fist", 0, Fist),
        ("icon/shirt", 0, p => Max(Polygon(p, [new(-10, -24), new(10, -24), new(27, -14), new(21, 0), new(14, -4), new(14, 25), new(-14, 25), new(-14, -4), new(-21, 0), new(-27, -14)]), -((p - new Vector2(0, -26)).Length() - 8))),
        ("icon/trousers", 0, p => Max(Polygon(p, [new(-16, -25), new(16, -25), new(20, 25), new(5, 25), new(0, -4), new(-5, 25), new(-20, 25)]), -Box(p - new Vector2(0, -17), new(20, 1.2f)))),
        ("icon/shoe", 0, Shoe),
        ("icon/hat", 0, p => Max(Min(RoundBox(p - new Vector2(0, -6), new(15, 15), 5), RoundBox(p - new Vector2(0, 11), new(28, 4), 4)), -Box(p - new Vector2(0, 2), new(16, 2)))),
        ("icon/glasses", 0, Glasses),
        ("icon/wrench", 0, p => Wrench(Rotate(p, MathF.PI / 4))),
        ("icon/clock", 0, p => Min(Min(MathF.Abs(p.Length() - 24) - 3.5f, p.Length() - 4), Min(Segment(p, Vector2.Zero, new(0, -15)), Segment(p, Vector2.Zero, new(11, 6))) - 2.5f)),
        ("icon/note", 0, Note),
        ("icon/wave", 0, p => Min(Min(Wave(p - new Vector2(0, -14)), Wave(p)), Wave(p - new Vector2(0, 14)))),
        // A map arrow's tip is the cell's middle, so an arrow placed on the map's rim lies wholly inside it.
        ("map/arrow", 0, p => Polygon(p, [new(-15, 30), new(0, 1), new(15, 30)]) - 1),
        // Edge to edge: the round minimap's mask, so what the map camera sees at its rim still shows.
        ("map/disc", 0, p => p.Length() - 31.5f),
    ];

    /// <summary>Draws the atlas and registers it and its sprites, the data's icons among them.</summary>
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
        var sprites = new List<Sprite>(Entries.Length + IconNames.All.Count);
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
        var shapes = sprites.ToDictionary(s => s.Name);
        foreach (var icon in IconNames.All)
        {
            if (!DataIcons.TryGetValue(icon, out var shape) || !shapes.TryGetValue(shape, out var cell))
                throw new InvalidOperationException($"the data's icon \"{icon}\" has no shape in the UI atlas");
            sprites.Add(new Sprite(icon, texture, cell.X, cell.Y, cell.Width, cell.Height) { Border = cell.Border });
        }
        if (DataIcons.Keys.Except(IconNames.All).FirstOrDefault() is { } stray)
            throw new InvalidOperationException($"the UI atlas draws \"{stray}\", which is not one of the data's icon names");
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

    /// <summary>
    /// The point in a frame turned by <paramref name="angle"/> radians: a shape drawn along x and looked up at
    /// <c>Rotate(p, π/4)</c> comes out rising to the right.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>One standing cartridge: a rounded bullet over its case, a groove between them.</summary>
    private static float Bullet(Vector2 p)
    {
        float tip = Polygon(p, [new(-4, -10), new(-4, -15), new(0, -23), new(4, -15), new(4, -10)]) - 1;
        float shell = Min(Box(p - new Vector2(0, 8), new(5, 14)), Box(p - new Vector2(0, 21), new(6, 2)));
        return Min(tip, Max(shell, -p.Y - 6));
    }

    private static float Grenade(Vector2 p)
    {
        float body = (p - new Vector2(0, 7)).Length() - 18;
        float grooves = Min(Box(p - new Vector2(0, 7), new(20, 1.2f)), Box(p - new Vector2(0, 7), new(1.2f, 20)));
        float cap = Box(p - new Vector2(0, -13), new(7, 4));
        float lever = Max(Min(Segment(p, new(3, -16), new(14, -13)), Segment(p, new(14, -13), new(20, 0))) - 2.2f, -(body - 2));
        float ring = MathF.Abs((p - new Vector2(-11, -20)).Length() - 6) - 2;
        return Min(Min(Max(body, -grooves), cap), Min(lever, ring));
    }

    /// <summary>A rocket lying along x, nose to the right.</summary>
    private static float Rocket(Vector2 p)
    {
        float body = Box(p - new Vector2(-2, 0), new(16, 7));
        float nose = Polygon(p, [new(14, -7), new(29, 0), new(14, 7)]);
        float fins = Polygon(p, [new(-10, -7), new(-24, -16), new(-20, 0), new(-24, 16), new(-10, 7)]);
        float flame = Polygon(p, [new(-21, -4), new(-29, 0), new(-21, 4)]);
        return Max(Min(Min(body, nose), Min(fins, flame)), -Box(p - new Vector2(-12, 0), new(1, 8)));
    }

    /// <summary>A long gun, muzzle to the right: shoulder stock, receiver and sight, magazine, grip, long barrel.</summary>
    private static float Rifle(Vector2 p)
    {
        float stock = Polygon(p, [new(-30, -6), new(-16, -6), new(-16, 3), new(-30, 10)]);
        float receiver = Box(p - new Vector2(-5, -4), new(12, 5));
        float sight = Box(p - new Vector2(-6, -11), new(4, 2));
        float barrel = Box(p - new Vector2(16, -6), new(14, 2));
        float front = Box(p - new Vector2(27, -10), new(1.5f, 2.5f));
        float magazine = Polygon(p, [new(-1, 0), new(7, 0), new(10, 15), new(2, 15)]);
        float grip = Polygon(p, [new(-15, 0), new(-8, 0), new(-10, 12), new(-17, 12)]);
        return Min(Min(Min(stock, receiver), Min(sight, barrel)), Min(front, Min(magazine, grip)));
    }

    /// <summary>A knife lying along x, point to the right: handle, guard, blade with a straight back.</summary>
    private static float Knife(Vector2 p)
    {
        float handle = RoundBox(p - new Vector2(-19, 0), new(9, 4.5f), 3);
        float guard = RoundBox(p - new Vector2(-8, 0), new(2, 8), 1);
        float blade = Polygon(p, [new(-6, -6), new(22, -6), new(29, -5), new(16, 6), new(-6, 6)]);
        return Min(Min(handle, guard), blade);
    }

    /// <summary>A raised fist: four knuckles over the back of the hand, the thumb across, the wrist below.</summary>
    private static float Fist(Vector2 p)
    {
        float fingers = float.MaxValue;
        for (int i = 0; i < 4; i++) fingers = Min(fingers, RoundBox(p - new Vector2(-14.25f + i * 9.5f, -12), new(4.1f, 9), 4));
        float hand = Min(fingers, RoundBox(p - new Vector2(0, 6), new(18.5f, 11), 6));
        float thumb = RoundBox(p - new Vector2(-7, 1), new(15, 4.5f), 4.5f);
        float wrist = Box(p - new Vector2(2, 23), new(12, 7));
        return Min(Min(Max(hand, -(thumb - 1.5f)), thumb), Max(wrist, -Box(p - new Vector2(2, 16.5f), new(14, 1.2f))));
    }

    /// <summary>A trainer seen from the side, toe to the right, its sole apart from the upper.</summary>
    private static float Shoe(Vector2 p)
    {
        float upper = Polygon(p, [new(-26, 10), new(-26, -14), new(-13, -14), new(-8, -4), new(10, 0), new(25, 4), new(29, 10)]);
        float sole = RoundBox(p - new Vector2(1, 14), new(29, 4), 3);
        return Min(Max(upper, -Box(p - new Vector2(0, 10), new(31, 1.2f))), sole);
    }

    private static float Glasses(Vector2 p)
    {
        var mirrored = new Vector2(MathF.Abs(p.X), p.Y);
        float lens = RoundBox(mirrored - new Vector2(13, 3), new(10, 8), 5);
        float bridge = Segment(mirrored, new(0, -2), new(4, -2)) - 2;
        float temple = Segment(mirrored, new(22, -2), new(28, -7)) - 2;
        return Min(lens, Min(bridge, temple));
    }

    /// <summary>An open-ended spanner lying along x, jaw to the right, a hole in the handle's end.</summary>
    private static float Wrench(Vector2 p)
    {
        float handle = RoundBox(p - new Vector2(-8, 0), new(18, 4.5f), 2);
        float head = (p - new Vector2(16, 0)).Length() - 11;
        float tail = (p - new Vector2(-24, 0)).Length() - 6.5f;
        float jaw = Box(p - new Vector2(25, 0), new(10, 4.5f));
        float hole = (p - new Vector2(-24, 0)).Length() - 2.5f;
        return Max(Min(Min(handle, head), tail), -Min(jaw, hole));
    }

    /// <summary>Two beamed eighth notes.</summary>
    private static float Note(Vector2 p)
    {
        static float Head(Vector2 q) => (Rotate(q, -0.35f) * new Vector2(0.75f, 1)).Length() - 6;
        float heads = Min(Head(p - new Vector2(-13, 16)), Head(p - new Vector2(13, 11)));
        float stems = Min(Box(p - new Vector2(-6.5f, -4), new(1.8f, 19)), Box(p - new Vector2(19.5f, -9), new(1.8f, 19)));
        float beam = Polygon(p, [new(-8.3f, -23), new(21.3f, -28), new(21.3f, -20), new(-8.3f, -15)]);
        return Min(Min(heads, stems), beam);
    }

    /// <summary>One wavy line across the cell, its thickness kept even where it is steep.</summary>
    private static float Wave(Vector2 p)
    {
        const float amplitude = 4, k = 0.3f;
        float slope = amplitude * k * MathF.Cos(p.X * k + 1);
        float d = MathF.Abs(p.Y - amplitude * MathF.Sin(p.X * k + 1)) / MathF.Sqrt(1 + slope * slope) - 3;
        return Max(d, MathF.Abs(p.X) - 25);
    }

    private static float Car(Vector2 p)
    {
        float body = RoundBox(p - new Vector2(0, 4), new(28, 9), 4);
        float cabin = Polygon(p, [new(-16, -4), new(-9, -17), new(11, -17), new(18, -4)]);
        float wheels = Min((p - new Vector2(-15, 14)).Length() - 7, (p - new Vector2(15, 14)).Length() - 7);
        return Min(Min(body, cabin), wheels);
    }
}
