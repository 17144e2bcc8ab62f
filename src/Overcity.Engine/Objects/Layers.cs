namespace Overcity.Engine.Objects;

/// <summary>
/// The game's 32 layers, defined once. Rendering culls by them, physics collides by them and
/// every query filters by a mask of them. Layer numbers are stored in authored data: do not renumber.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFx = 1;
    public const int IgnoreRaycast = 2;
    public const int Ground = 3;
    /// <summary>Colliders that blasts must not see; explosions park cover colliders here while they probe.</summary>
    public const int IgnoreExplosion = 4;
    public const int Ui = 5;
    public const int Water = 6;
    public const int Building = 7;
    public const int Prop = 8;
    public const int Player = 9;
    public const int Vehicle = 10;
    public const int Projectile = 11;
    public const int Trigger = 12;
    public const int Pickup = 13;
    public const int PlayerRagdoll = 14;
    /// <summary>NPC models and ragdolls, children included.</summary>
    public const int Npc = 15;
    public const int NpcVehicle = 16;
    public const int Road = 17;
    public const int CameraObstacle = 18;
    public const int Balloon = 19;
    public const int Far = 20;
    public const int Preview = 21;
    public const int Debris = 22;
    /// <summary>The map world below the city: only the map camera draws it, every other camera leaves it out.</summary>
    public const int Map = 23;
    /// <summary>
    /// Street-signal barriers across the lanes of a line closed for cars: static solids that collide with nothing and
    /// that only the traffic cars' stop sensors look for.
    /// </summary>
    public const int CarStop = 24;
    /// <summary>Street-signal barriers at the ends of a zebra closed for walkers: only the walkers' sensor looks for them.</summary>
    public const int PedestrianStop = 25;

    public const int Count = 32;
    public const int AllMask = ~0;
    /// <summary>What a camera draws unless told otherwise: every layer but the map's.</summary>
    public const int AllButMapMask = ~(1 << Map);
    /// <summary>
    /// The barrier layers, which collide with nothing (the physics world's matrix starts so) and which every query
    /// mask but the sensors' leaves out: a shot, a camera ray or a grounded probe passes a closed line.
    /// </summary>
    public const int StopMask = (1 << CarStop) | (1 << PedestrianStop);

    private static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = $"Layer{i}";
        n[Default] = "Default"; n[TransparentFx] = "TransparentFX"; n[IgnoreRaycast] = "Ignore Raycast";
        n[Ground] = "Ground"; n[IgnoreExplosion] = "IgnoreExplosion"; n[Ui] = "UI"; n[Water] = "Water";
        n[Building] = "Building"; n[Prop] = "Prop"; n[Player] = "Player"; n[Vehicle] = "Vehicle";
        n[Projectile] = "Projectile"; n[Trigger] = "Trigger"; n[Pickup] = "Pickup"; n[PlayerRagdoll] = "PlayerRagdoll";
        n[Npc] = "NPC"; n[NpcVehicle] = "NPCVehicle"; n[Road] = "Road"; n[CameraObstacle] = "CameraObstacle";
        n[Balloon] = "Balloon"; n[Far] = "Far"; n[Preview] = "Preview"; n[Debris] = "Debris"; n[Map] = "Map";
        n[CarStop] = "CarStop"; n[PedestrianStop] = "PedestrianStop";
        return n;
    }

    public static string NameOf(int layer) => (uint)layer < Count ? names[layer] : throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0-31");

    public static int FromName(string name)
    {
        int i = Array.IndexOf(names, name);
        return i >= 0 ? i : throw new ArgumentException($"no layer named \"{name}\"", nameof(name));
    }

    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
