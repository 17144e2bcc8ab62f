using System.Numerics;
using Overcity.Content.Data;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Ui.Slots;

namespace Overcity.Content.Player;

/// <summary>
/// The model a weapon record shows in the player's hand ("Weapons/Gameplay/" + its tag): a few boxes shaped by its
/// slot, the grip at the origin and the barrel along +z, with the muzzle marker at the barrel's end and, on guns,
/// the cartridge ejection point as the secondary shot-effect marker.
/// </summary>
public static class WeaponModels
{
    public const string MuzzleName = "Muzzle";
    public const string EjectionName = "Ejection";
    public const string MetalMaterial = "Weapons/Metal";
    public const string GripMaterial = "Weapons/Grip";

    public static string ModelName(string weaponTag) => "Weapons/Gameplay/" + weaponTag;

    /// <summary>One shape of a model: where its centre sits, its size, and whether it is metal or grip.</summary>
    private readonly record struct Part(Vector3 At, Vector3 Size, bool Metal = true);

    public static void Register(AssetRegistry assets)
    {
        var metal = assets.Register(MetalMaterial, new Material(MetalMaterial) { Color = Color.FromHex("#3A3D42") });
        var grip = assets.Register(GripMaterial, new Material(GripMaterial) { Color = Color.FromHex("#6B4A2F") });
        var weapons = assets.Get<WeaponDatabase>(GameData.AssetName(nameof(DatabaseManager.WeaponDatabase))).Entities;
        foreach (var weapon in weapons)
        {
            var (parts, muzzle, ejection) = Shape(weapon);
            var name = ModelName(weapon.WeaponName);
            assets.Register(name, Template.Create(name, root =>
            {
                for (int i = 0; i < parts.Length; i++)
                {
                    var r = root.AddChild("Part " + i, parts[i].At).AddComponent<MeshRenderer>();
                    r.Transform.LocalScale = parts[i].Size;
                    r.Mesh = Mesh.Box;
                    r.Material = parts[i].Metal ? metal : grip;
                }
                root.AddChild(MuzzleName, muzzle).AddComponent<WeaponMuzzlePseudoTag>();
                if (ejection is { } e) root.AddChild(EjectionName, e).AddComponent<WeaponSubShootVFXPseudoTag>();
            }));
        }
    }

    private static (Part[] Parts, Vector3 Muzzle, Vector3? Ejection) Shape(WeaponInfo weapon)
    {
        switch (weapon.WeaponSlot)
        {
            case WeaponSlot.Fist:
                // Bare hands show nothing; the marker sits at the knuckles.
                return ([], new(0, 0, 0.05f), null);
            case WeaponSlot.Melee:
                return ([new(new(0, 0, 0.05f), new(0.035f, 0.035f, 0.3f), Metal: false), new(new(0, 0, 0.5f), new(0.02f, 0.06f, 0.6f))], new(0, 0, 0.8f), null);
            case WeaponSlot.Pistol:
                return ([new(new(0, -0.04f, 0), new(0.03f, 0.1f, 0.04f), Metal: false), new(new(0, 0.03f, 0.06f), new(0.03f, 0.045f, 0.2f))], new(0, 0.03f, 0.17f),
                    new(0.02f, 0.04f, 0.04f));
            case WeaponSlot.Launcher:
                return ([new(new(0, -0.05f, 0), new(0.04f, 0.1f, 0.05f), Metal: false), new(new(0, 0.06f, 0.15f), new(0.1f, 0.1f, 1f))], new(0, 0.06f, 0.66f), null);
            default:
                // Rifles, shotguns and the like: a stock behind the grip, a body and a barrel ahead of it.
                return ([
                    new(new(0, -0.05f, 0), new(0.035f, 0.1f, 0.05f), Metal: false), new(new(0, 0.02f, -0.2f), new(0.04f, 0.08f, 0.3f), Metal: false),
                    new(new(0, 0.03f, 0.15f), new(0.05f, 0.08f, 0.4f)), new(new(0, 0.045f, 0.5f), new(0.025f, 0.025f, 0.35f)),
                ], new(0, 0.045f, 0.68f), new(0.03f, 0.05f, 0.1f));
        }
    }
}
