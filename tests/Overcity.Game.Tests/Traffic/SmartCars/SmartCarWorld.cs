using System.Numerics;
using System.Reflection;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Tests.Traffic.SmartCars;

/// <summary>Writes down the effects played and stopped, by key.</summary>
internal sealed class EffectLog : IVFXManager
{
    public readonly List<string> Played = [];
    public readonly List<string> Stopped = [];
    public void EmitEffect(VFXParameters incParameters) => Played.Add(incParameters.Type);
    public void PlayEffect(VFXParameters incParameters) => Played.Add(incParameters.Type);
    public void StopEffect(VFXParameters incParameters) => Stopped.Add(incParameters.Type);
}

/// <summary>The real player manager, but one vehicle id counts as the car the player drives.</summary>
public class PlayerCarProxy : DispatchProxy
{
    internal IPlayerManager Inner = null!;
    internal int PlayerCar = -1;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod!.Name == nameof(IPlayerManager.IsCarIDPlayer)) return (int)args![0]! == PlayerCar;
        try
        {
            return targetMethod.Invoke(Inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}

/// <summary>
/// Traffic's test world with the real smart cars: the test car kind, the driver and passenger kinds and a policeman
/// kind, the recorded effects, and the player at <see cref="Player"/> (the active sectors round him).
/// </summary>
internal sealed class SmartCarWorld : IDisposable
{
    public static readonly Vector3 Player = new(10f, 0f, 10f);
    public const string PolicemanName = "NPC/Test/Policeman";
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <param name="lane">The car map; by default 20 points 5 m apart along +z from 30 m ahead of the player, reaching out of his sector.</param>
    public SmartCarWorld(CarInfo? car = null, IReadOnlyList<Game.Traffic.Roads.RoadPoint>? lane = null)
    {
        Traffic = new TrafficWorld(Player, lane ?? TrafficWorld.Lane(new Vector3(10f, 0f, 40f), 20, 5f), car, smartCars: true,
            moreNpcs: [Policeman]);
        Set("vfxManager", Effects);
    }

    public TrafficWorld Traffic { get; }
    public SmartCarManager Smart => Traffic.Smart!;
    public EffectLog Effects { get; } = new();
    public static readonly NPCInfo Policeman = new()
    {
        NpcName = PolicemanName, Fraction = FractionType.Police, MaxHealth = 80f,
        ModelPrefab = new Engine.Assets.AssetRef<Engine.Assets.Template>(TrafficWorld.NpcBody, TrafficWorld.NpcBody.Name),
    };
    public Engine.Hosting.HeadlessHost Host => Traffic.Host;

    public int PlayerId => Game.Container.SceneContext.Instance.GetBean<IPlayerManager>().GetPlayerID();

    /// <summary>From now on <paramref name="id"/> counts as the car the player drives.</summary>
    public void PlayerDrives(int id)
    {
        var real = (IPlayerManager)typeof(SmartCarManager).GetField("playerManager", Private)!.GetValue(Smart)!;
        if (real is PlayerCarProxy known)
        {
            known.PlayerCar = id;
            return;
        }
        var proxy = DispatchProxy.Create<IPlayerManager, PlayerCarProxy>();
        var state = (PlayerCarProxy)(object)proxy;
        state.Inner = real;
        state.PlayerCar = id;
        Set("playerManager", proxy);
    }

    private void Set(string field, object value) => typeof(SmartCarManager).GetField(field, Private)!.SetValue(Smart, value);

    /// <summary>A car of the test kind with one occupant per name, at <paramref name="at"/> facing +z.</summary>
    public CarContainer Spawn(Vector3 at, params string[] crew)
    {
        int id = crew.Length == 0 ? Smart.SpawnSmartCarEmpty(TrafficWorld.CarName, at, Quaternion.Identity)
            : Smart.SpawnSmartCar(TrafficWorld.CarName, crew, at, Quaternion.Identity);
        return Smart.GetCarById(id) ?? throw new InvalidOperationException($"no smart car {id}");
    }

    public void Dispose() => Traffic.Dispose();
}
