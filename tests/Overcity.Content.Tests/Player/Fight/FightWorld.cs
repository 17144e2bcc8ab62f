using System.Numerics;
using Overcity.Content.Player;
using Overcity.Content.Tests.Player.Humanoid;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.World;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Player.Fight;

/// <summary>
/// The player's fighting in a scene of its own: a floor, the melee target search over test NPC and pedestrian
/// services (characters put down by hand, live, dead or under a balloon), a test vehicle service owning
/// <see cref="VehicleId"/>, the real dialer, and a Simple body at the origin facing +Z with the player's fight
/// controller on it, stepped from the body's fixed step while a move is under way. 0.02 s a frame.
/// </summary>
internal sealed class FightWorld : IDisposable
{
    public const float Step = 0.02f;
    public const int PlayerId = 5;
    public const int VehicleId = 666;
    private const string SceneName = "FightTest";
    private bool fighting;

    public FightWorld()
    {
        GameContent.Register(Runtime);
        Runtime.Scenes.Registry.Add(new SceneDefinition(SceneName, "Scenes/" + SceneName, Build));
        var load = Runtime.Scenes.LoadAsync(SceneName, LoadSceneMode.Single);
        Assert.True(Host.RunUntil(() => load.IsDone, 50), "the fight scene did not load");
        Runtime.Scenes.SetActiveScene(load.Scene!);
        Host.Step(2);
        Targets = SceneContext.Instance.GetBean<IMeleeTargetManager>();
        Parts = HumanoidGalleryScene.CreateBody(Runtime, "Player", Vector3.Zero, Quaternion.Identity);
        Fight = new PlayerFightController(Targets, SceneContext.Instance.GetBean<IUniversalDialer>(), HumanoidContent.GroundLayerMask, Sounds);
        Fight.Init(Parts.Body, Parts.Root.Transform, Parts.Animator, PlayerId, Parts.Helper);
        Fight.SetWeapon(Weapon);
        Fight.SetMeleeFightMoveInfos([Runtime.Assets.Get<MeleeFightMoveInfo>(HumanoidContent.MoveName("PunchStraight"))]);
        Parts.Root.AddComponent<StepDriver>().Step = () =>
        {
            if (!fighting) return;
            Fight.MoveProcess();
            fighting = Fight.IsProcessed();
        };
        Host.Step(5);
    }

    public HeadlessHost Host { get; } = new(Step);
    public Runtime Runtime => Host.Runtime;
    public RecordingSounds Sounds { get; } = new();
    public TestNpcs Npcs { get; private set; } = null!;
    public TestCharacters Pedestrians { get; private set; } = null!;
    public TestCharacters Vehicles { get; private set; } = null!;
    public IMeleeTargetManager Targets { get; }
    public HumanoidBodyParts Parts { get; }
    public PlayerFightController Fight { get; }
    public TestWeapon Weapon { get; } = new(12f);

    public void Dispose() => Host.Dispose();

    /// <summary>Carries out one move from start to end.</summary>
    public void Strike(int maxSteps = 300)
    {
        fighting = true;
        for (int i = 0; i < maxSteps && fighting; i++) Host.Step();
        Assert.False(fighting, "the move should end");
    }

    private void Build(SceneBuilder b)
    {
        var floor = b.Create("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var services = b.Create("Services");
        services.SetActive(false);
        services.AddComponent<UniversalDialer>();
        services.AddComponent<MeleeTargetManager>();
        Npcs = services.AddComponent<TestNpcs>();
        Pedestrians = services.AddComponent<TestPedestrians>();
        Vehicles = services.AddComponent<TestCharacters>();
        Vehicles.Put(VehicleId, new Vector3(-2f, 0f, 0f));
        b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(services);
    }
}

/// <summary>A melee weapon as the fight sees one: its damage, blunt.</summary>
internal sealed class TestWeapon(float damage) : IWeapon
{
    public WeaponType WeaponType => WeaponType.Melee;
    public AssetRef<Template> GameplayModelPrefab => default;
    public float Damage => damage;
    public AssetRef<Sprite> Icon => default;
    public DamageType DmgType => DamageType.Blunt;
}

/// <summary>
/// Characters (or vehicles) by run-time id, each a bare point that may be dead or hang under a balloon; the live ones
/// count as owned, and every melee blow dialled to them is noted.
/// </summary>
internal sealed class CharacterSet
{
    public sealed class Character(int id, Transform transform) : IStandInNPCPresenter
    {
        public int Id { get; } = id;
        public bool Dead, UnderBalloon;
        public Transform GetTransform() => transform;
    }

    private readonly Dictionary<int, Character> characters = [];
    public readonly List<(int Target, int Attacker, float Damage, DamageType Type)> Blows = [];

    public Character Put(int id, Vector3 position, bool dead = false, bool underBalloon = false)
    {
        var point = new SceneObject($"Character {id}").Transform;
        point.Position = position;
        var c = new Character(id, point) { Dead = dead, UnderBalloon = underBalloon };
        characters[id] = c;
        return c;
    }

    public bool IsContainsID(int id) => characters.TryGetValue(id, out var c) && !c.Dead;

    public void Fill(Dictionary<int, INPCPresenter> map, bool forFight)
    {
        map.Clear();
        foreach (var (id, c) in characters)
            if (!c.Dead && !(forFight && c.UnderBalloon)) map.Add(id, c);
    }

    public Transform? GetTargetTransform(int id) => IsContainsID(id) ? characters[id].GetTransform() : null;
}

/// <summary>A test service of characters (or vehicles): it owns the live ones and notes every melee blow dialled to them.</summary>
internal class TestCharacters : Component, IMeleeHitReceiverManager
{
    protected readonly CharacterSet set = new();

    public List<(int Target, int Attacker, float Damage, DamageType Type)> Blows => set.Blows;
    public CharacterSet.Character Put(int id, Vector3 position, bool dead = false, bool underBalloon = false) => set.Put(id, position, dead, underBalloon);
    public bool IsContainsID(int id) => set.IsContainsID(id);

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        set.Blows.Add((ownerID, otherID, damage, damageType));

    public Transform? GetTargetTransform(int id) => set.GetTargetTransform(id);
}

/// <summary>The NPC service of the test: its characters, as the fight and the focus see NPCs.</summary>
internal sealed class TestNpcs : InertNPCManager
{
    private readonly CharacterSet set = new();

    public List<(int Target, int Attacker, float Damage, DamageType Type)> Blows => set.Blows;
    public CharacterSet.Character Put(int id, Vector3 position, bool dead = false, bool underBalloon = false) => set.Put(id, position, dead, underBalloon);
    public override bool IsContainsID(int id) => set.IsContainsID(id);

    public override void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        set.Blows.Add((ownerID, otherID, damage, damageType));

    public override Transform? GetTargetTransform(int id) => set.GetTargetTransform(id);
    public override void GetPresentersForFight(Dictionary<int, INPCPresenter> map) => set.Fill(map, forFight: true);
    public override void GetPresenters(Dictionary<int, INPCPresenter> map) => set.Fill(map, forFight: false);
}

/// <summary>The pedestrian service of the test: its characters for the fight and the focus; every other call does nothing.</summary>
internal sealed class TestPedestrians : TestCharacters, IPedestrianManager
{
    public int GroundLayerMask => 0;
    public int ObstacleLayerMask => 0;
    public void GetPresenters(Dictionary<int, INPCPresenter> map) => set.Fill(map, forFight: false);
    public void FillNPCTargetsList(List<NPCTarget> targets) { }
    public int SpawnGuardNPCOnPoint(string npcName, Vector3 position, Quaternion rotation) => RuntimeIds.None;

    public NPCStatus? RemovePedestrianControl(int id, out SceneObject? model)
    {
        model = null;
        return null;
    }

    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) { }
    public KickTargetType GetKickTargetType() => KickTargetType.NPC;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) { }
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => false;
}
