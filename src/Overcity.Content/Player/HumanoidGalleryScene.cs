using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Content.Characters;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Player;

/// <summary>A humanoid body as the movement and fighting drive it: its rigid body, animator, main collider and model.</summary>
public sealed record HumanoidBodyParts(SceneObject Root, RigidBody Body, Animator Animator, Collider MainCollider, ModelHelper Helper);

/// <summary>
/// "HumanoidGallery", over the global scene: a Simple body driven by the humanoid movement and fighting, as an NPC or
/// the walking player will drive it. W/S and A/D move along and across the look, the mouse turns the look, Space
/// jumps, Left Shift sprints, the right button aims; the left button starts a melee move against the training dummy
/// ahead, V changes the melee weapon (fists, a blunt weapon, a blade).
/// </summary>
public static class HumanoidGalleryScene
{
    public const string Name = "HumanoidGallery";
    public const Key WeaponKey = Key.V;
    public const float BodyMass = 75f;
    /// <summary>
    /// Where the dummy stands: against a wall ahead of the body, a little to the right of its path, so a run straight ahead
    /// (a jump on the way included, whatever the frame rate) ends at the wall with the dummy within a punch.
    /// </summary>
    public static readonly Vector3 DummyPosition = new(0.8f, 0f, 8.1f);
    public static readonly Vector3 WallCentre = new(0f, 1.5f, 8.75f), WallSize = new(10f, 3f, 0.5f);
    public static readonly string[] Weapons = ["NPCWeapon/Fist", "Weapon/Melee/Cane", "Weapon/Melee/Machete"];

    public static readonly SceneDefinition Definition = new(Name, "Player/HumanoidGallery", Build);

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.Registry.Contains(Name)) runtime.Scenes.Registry.Add(Definition);
    }

    /// <summary>
    /// A humanoid body standing at <paramref name="feet"/>: on the player's layer, a 75 kg rigid body kept upright, the
    /// humanoid animator (the movement's controller, played through the body's own copy) and the Simple body model, whose
    /// capsule is the main collider. In the scene being built or the active one.
    /// </summary>
    public static HumanoidBodyParts CreateBody(Runtime runtime, string name, Vector3 feet, Quaternion rotation)
    {
        var assets = runtime.Assets;
        var root = new SceneObject(name) { Layer = Layers.Player };
        root.Transform.SetPositionAndRotation(feet, rotation);
        var body = root.AddComponent<RigidBody>();
        body.Mass = BodyMass;
        body.Constraints = HumanoidMovementController.ZeroFrictionConstraints;
        body.Interpolate = true;
        var model = runtime.Instantiate(assets.Get<Template>(PlayerBodyModels.Simple), feet, rotation);
        model.Transform.SetParent(root.Transform, keepWorld: true);
        var animator = root.AddComponent<Animator>();
        animator.Avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        animator.Controller = assets.Get<AnimationController>(HumanoidContent.Controller);
        var helper = model.GetRequiredComponent<ModelHelper>();
        return new HumanoidBodyParts(root, body, animator, helper.Colliders[0], helper);
    }

    private static void Build(SceneBuilder b)
    {
        var floor = PlayerGalleryScene.AddSunAndFloor(b, 60f, "HumanoidGallery/Floor");
        // Floor tiles, so the travel shows.
        for (int x = -3; x <= 3; x++)
            for (int z = -3; z <= 3; z++)
            {
                if ((x + z & 1) != 0) continue;
                var tile = b.Create("Tile", floor);
                tile.Transform.LocalPosition = new Vector3(x * 4f, 0.505f, z * 4f);
                tile.Transform.LocalScale = new Vector3(4f, 0.01f, 4f);
                var tr = tile.AddComponent<MeshRenderer>();
                tr.Mesh = Mesh.Box;
                tr.Material = new Material("HumanoidGallery/Tile") { Color = Color.FromHex("#7E8388") };
            }

        var wall = b.Create("Wall");
        wall.Layer = Layers.Building;
        wall.Transform.Position = WallCentre;
        wall.AddComponent<BoxCollider>().Size = WallSize;
        var wallLook = b.Create("Shape", wall);
        wallLook.Transform.LocalScale = WallSize;
        var wr = wallLook.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.Box;
        wr.Material = new Material("HumanoidGallery/Wall") { Color = Color.FromHex("#A89A86") };

        var anchor = b.Create("Camera Anchor");
        anchor.Transform.SetPositionAndRotation(new Vector3(3f, 2.2f, -3f), Rotations.Euler(15f, -35f, 0f));
        var gallery = b.Create("Humanoid Gallery").AddComponent<HumanoidGallery>();
        gallery.CameraAnchor = anchor.Transform;
        gallery.Dummy = TrainingDummy.Create("Training Dummy", DummyPosition, Quaternion.Identity);

        var rig = CameraRigContent.AddRig(b, anchor.Transform);
        var services = CameraRigContent.AddStandaloneContext(b, rig);
        services.AddComponent<RuntimeGeneratorID>();
        services.AddComponent<UniversalDialer>();
    }
}

/// <summary>The gallery's harness: makes the body once the scene's beans are wired, then drives it from the keys and the mouse.</summary>
public sealed class HumanoidGallery : Component
{
    /// <summary>Degrees of look per pixel the mouse travels.</summary>
    public const float LookDegreesPerPixel = 0.15f;
    /// <summary>Where the camera watches from, in the look's frame: behind, right and above the body.</summary>
    public static readonly Vector3 CameraOffset = new(2.6f, 2.1f, -3.2f);

    public Transform? CameraAnchor;
    public TrainingDummy? Dummy;

    private HumanoidBodyParts? parts;
    private HumanoidMovementController? movement;
    private HumanoidFightController? fight;
    private IMeleeWeaponInfo[] weapons = [];
    private int weaponIndex;
    private SceneObject? weaponModel;
    private float lookYaw;
    private bool attackAsked, jumpAsked;
    private int lookFramesToSkip;

    public HumanoidBodyParts? Parts => parts;
    public HumanoidMovementController? Movement => movement;
    public HumanoidFightController? Fight => fight;
    public IMeleeWeaponInfo? Weapon => weapons.Length == 0 ? null : weapons[weaponIndex];
    public bool IsSetUp => parts is not null;

    protected override void OnFrame()
    {
        if (!IsSetUp && !TrySetUp()) return;
        var input = Runtime.Input;
        // The first frames after the cursor is taken carry its jump to the window's middle.
        if (lookFramesToSkip > 0) lookFramesToSkip--;
        else if (input.GameHoldsCursor) lookYaw += input.MouseDelta.X * LookDegreesPerPixel;
        // Latched: a frame may run no fixed step.
        if (input.WasPressed(MouseButton.Left)) attackAsked = true;
        if (input.WasPressed(Key.Space)) jumpAsked = true;
        if (input.WasPressed(HumanoidGalleryScene.WeaponKey))
        {
            weaponIndex = (weaponIndex + 1) % weapons.Length;
            Arm();
        }
    }

    protected override void OnFixedStep()
    {
        if (parts is null || movement is null || fight is null) return;
        var input = Runtime.Input;
        float forward = (input.IsDown(Key.W) ? 1f : 0f) - (input.IsDown(Key.S) ? 1f : 0f);
        float side = (input.IsDown(Key.D) ? 1f : 0f) - (input.IsDown(Key.A) ? 1f : 0f);
        // As the walking player does: moving the stick lets go of a chase.
        if (fight.IsProcessed() && fight.IsChase() && (forward != 0f || side != 0f)) fight.Release();
        if (attackAsked && !fight.IsProcessed() && Dummy is { ID: > 0 } dummy) fight.SetTarget(new MeleeTargetnfo(dummy.ID), dummy.Transform);
        if (attackAsked || fight.IsProcessed())
        {
            attackAsked = false;
            fight.MoveProcess();
            return;
        }
        fight.Reset();
        var look = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, lookYaw, 0f));
        movement.MoveProcess(new HumanoidMovementInput(forward, side, look,
            jumpAsked || input.IsDown(Key.Space), input.IsDown(MouseButton.Right), input.IsDown(Key.LeftShift)));
        jumpAsked = false;
    }

    protected override void OnLateFrame()
    {
        if (parts is null || CameraAnchor is null) return;
        // Watches the body from over its right shoulder, along the look, aimed at its chest.
        var body = parts.Root.Transform.Position;
        var place = body + Vector3.Transform(CameraOffset, Rotations.Euler(0f, lookYaw, 0f));
        CameraAnchor.SetPositionAndRotation(place, Rotations.LookRotation(body + new Vector3(0f, 1.1f, 0f) - place, Vector3.UnitY));
    }

    private bool TrySetUp()
    {
        if (ContextProbe.Scene<IUniversalDialer>() is not { } dialer || ContextProbe.Global<ISoundManager>() is not { } sounds) return false;
        var input = Runtime.Input;
        var database = GlobalContext.Instance.GetBean<IDatabaseManager>();
        weapons = [.. HumanoidGalleryScene.Weapons.Select(database.GetInfo<IMeleeWeaponInfo>)];
        var assets = Runtime.Assets;
        parts = HumanoidGalleryScene.CreateBody(Runtime, "Humanoid Body", Vector3.Zero, Quaternion.Identity);
        movement = new HumanoidMovementController(assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction), assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction),
            HumanoidContent.GroundLayerMask, sounds);
        movement.Init(parts.Body, parts.Root.Transform, parts.MainCollider, parts.Animator);
        fight = new HumanoidFightController(dialer, HumanoidContent.GroundLayerMask, sounds);
        fight.Init(parts.Body, parts.Root.Transform, parts.Animator, RuntimeIds.None, parts.Helper);
        Arm();
        // As a location does: the game takes the cursor, so the mouse turns the look (Left Alt frees it).
        if (!input.DeveloperCameraHoldsMouse) input.CursorLocked = true;
        lookFramesToSkip = 3;
        return true;
    }

    protected override void OnDeactivate()
    {
        if (IsSetUp && !Runtime.Input.DeveloperCameraHoldsMouse) Runtime.Input.CursorLocked = false;
    }

    private void Arm()
    {
        var weapon = weapons[weaponIndex];
        fight!.SetWeapon(weapon);
        fight.SetMeleeFightMoveInfos(weapon.GetMeleeFightMoveInfos());
        weaponModel?.Destroy();
        weaponModel = null;
        if (weapon.GameplayModelPrefab.ValueOrNull is { } template && parts!.Helper.WeaponPlaceholder is { } hand)
        {
            weaponModel = Runtime.Instantiate(template, hand.Position, hand.Rotation);
            weaponModel.Transform.SetParent(hand, keepWorld: true);
        }
    }
}
