using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Npc;

/// <summary>
/// "NpcGallery", over the global scene: a development harness that sets every NPC kind up as the NPC manager will
/// for a waiting NPC: a dummy presenter from the pool over the kind's pooled body, its waiting animation set playing,
/// its first weapon in the hand. The 42 kinds stand in six rows of seven on shelves, civilians first, then policemen,
/// soldiers, gangsters and the quest actors, each named, each row labelled by the sides in it; beside the bottom row a
/// ragdoll presenter's body lies on the floor and a transport presenter's occupant sits on a car seat's low bench.
/// </summary>
public static class NpcGalleryScene
{
    public const string Name = "NpcGallery";
    public const int Rows = 6, Columns = 7;
    /// <summary>Metres between the figures of a row, and between the rows' floors.</summary>
    public const float Spacing = 2.6f, RowHeight = 2.4f;
    public const float CameraDistance = 15f;
    /// <summary>The kind lying as a ragdoll and the one seated, left and right of the bottom row.</summary>
    public const string RagdollKind = "NPC/DefaultNPC", SeatedKind = "NPC/Police1Weak";
    /// <summary>A car seat's height: the occupant's root stands on the bench, as on a car's sit point.</summary>
    public const float BenchHeight = Characters.Clips.VehicleClips.CarSeatHeight;
    public static readonly Vector3 RagdollSpot = new(-11.2f, 0.25f, 0f), SeatSpot = new(11f, BenchHeight, 0f);

    public static readonly SceneDefinition Definition = new(Name, "Npc/NpcGallery", Build);

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.Registry.Contains(Name)) runtime.Scenes.Registry.Add(Definition);
    }

    /// <summary>Where the figure of a place stands: row 0 is the top shelf, column 0 the left end.</summary>
    public static Vector3 PlaceOf(int index) => new((index % Columns - (Columns - 1) * 0.5f) * Spacing, (Rows - 1 - index / Columns) * RowHeight, 0f);

    /// <summary>A little above the rows' middle: the developer overlay covers the window's top.</summary>
    private static float CameraHeight => ((Rows - 1) * RowHeight + HumanoidRig.Height) / 2f + 0.8f;

    private static void Build(SceneBuilder b)
    {
        var floor = PlayerGalleryScene.AddSunAndFloor(b, 60f, "NpcGallery/Floor");
        var shelfMaterial = new Material("NpcGallery/Shelf") { Color = Color.FromHex("#8A8F96") };
        for (int row = 0; row < Rows - 1; row++)
        {
            var shelf = b.Create("Shelf " + row, floor);
            shelf.Transform.Position = new Vector3(0, (Rows - 1 - row) * RowHeight - 0.05f, 0.1f);
            shelf.Transform.LocalScale = new Vector3(Columns * Spacing, 0.1f, 1f);
            var r = shelf.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.Material = shelfMaterial;
        }
        var bench = b.Create("Bench", floor);
        bench.Transform.Position = SeatSpot + new Vector3(0, -BenchHeight / 2f, -0.1f);
        bench.Transform.LocalScale = new Vector3(0.6f, BenchHeight, 0.5f);
        var benchRenderer = bench.AddComponent<MeshRenderer>();
        benchRenderer.Mesh = Mesh.Box;
        benchRenderer.Material = shelfMaterial;

        var cameraObject = b.Create("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, CameraHeight, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Clear = CameraClear.SolidColor;
        camera.Background = Color.FromHex("#9DB4C8");

        var services = b.Create("Scene Services");
        services.SetActive(false);
        services.AddComponent<RuntimeGeneratorID>();
        services.AddComponent<UniversalDialer>();
        services.AddComponent<StandInNPCManager>();
        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = GameScenes.Global;
        context.SingletonBeanPresetObjects.Add(services);

        var gallery = b.Create("Npc Gallery").AddComponent<NpcGallery>();
        gallery.Canvas = UiFactory.Canvas("Gallery Canvas");
        gallery.PixelsPerMetre = 360f / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) / CameraDistance;
        gallery.CameraHeight = CameraHeight;
    }

    /// <summary>The order the gallery shows the kinds in: by side, the quest actors last, each group in its authored order.</summary>
    public static List<NPCInfo> Ordered(IEnumerable<NPCInfo> kinds) =>
        [.. kinds.Select((k, i) => (k, i)).OrderBy(p => GroupOf(p.k)).ThenBy(p => p.i).Select(p => p.k)];

    public static int GroupOf(NPCInfo kind) => kind.PreferedBehaviour == NPCBehaviourType.QuestActor1 ? 4 : kind.Fraction switch
    {
        FractionType.Civilian => 0,
        FractionType.Police => 1,
        FractionType.Army => 2,
        _ => 3,
    };

    public static readonly string[] GroupNames = ["Civilians", "Police", "Soldiers", "Gangsters", "Quest actors"];
}

/// <summary>The harness: once the scene's beans are wired, lends and sets up every figure, then leaves them be.</summary>
public sealed class NpcGallery : Component
{
    public UiCanvas? Canvas;
    public float PixelsPerMetre, CameraHeight;

    public readonly List<(NPCInfo Kind, DummyNPCPresenter Presenter)> Figures = [];
    public RagdollNPCPresenter? Ragdoll;
    public TransportNPCPresenter? Seated;

    public bool IsSetUp => Figures.Count > 0;

    protected override void OnFrame()
    {
        if (IsSetUp || ContextProbe.Scene<IRuntimeGeneratorID>() is not { } ids) return;
        var global = GlobalContext.Instance;
        var pool = global.GetBean<IPoolManager>();
        var database = global.GetBean<IDatabaseManager>();
        var assets = Runtime.Assets;
        var context = SceneContext.Instance;
        var kinds = NpcGalleryScene.Ordered(database.GetAllInfoByType<NPCInfo>());
        var dummy = assets.Get<Template>(NpcContent.DummyPresenter);
        // Turned round to face the camera.
        var facing = Rotations.Euler(0, 180, 0);
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var at = NpcGalleryScene.PlaceOf(i);
            var presenter = pool.GetFromPool(dummy).GetRequiredComponent<DummyNPCPresenter>();
            presenter.Setup(context, pool.GetFromPool(kind.ModelPrefab.Value, at, facing), kind.AnimatorAvatar.ValueOrNull, ids.GetUniqueID());
            presenter.GetAnimator()!.Controller = assets.Get<OverrideController>(NpcContent.WaitingSet(kind.WaitingAnimType));
            var weapons = NPCWeaponConfig.PrepareWeapons(kind, database);
            presenter.PlaceWeaponInHand(weapons[0]);
            Figures.Add((kind, presenter));
            Label(kind.GetName()["NPC/".Length..], at + new Vector3(0, HumanoidRig.Height + 0.2f, 0), 11, 160);
        }
        for (int row = 0; row < NpcGalleryScene.Rows; row++)
        {
            var sides = kinds.Skip(row * NpcGalleryScene.Columns).Take(NpcGalleryScene.Columns).Select(NpcGalleryScene.GroupOf).Distinct().Select(g => NpcGalleryScene.GroupNames[g]);
            var left = NpcGalleryScene.PlaceOf(row * NpcGalleryScene.Columns);
            Label(string.Join("\n", sides), left + new Vector3(-2.2f, 0.9f, 0), 14, 120);
        }

        var lying = kinds.First(k => k.GetName() == NpcGalleryScene.RagdollKind);
        Ragdoll = pool.GetFromPool(assets.Get<Template>(NpcContent.RagdollPresenter)).GetRequiredComponent<RagdollNPCPresenter>();
        // On its back, head to the right: the ragdoll's own controller would switch the animator off, as here.
        Ragdoll.Setup(context, pool.GetFromPool(lying.RagdollPrefab.Value, NpcGalleryScene.RagdollSpot, Rotations.Euler(-90, 90, 0)), lying.AnimatorAvatar.ValueOrNull, ids.GetUniqueID());
        Ragdoll.GetAnimator()!.Enabled = false;
        Label("Ragdoll", NpcGalleryScene.RagdollSpot + new Vector3(0, -0.35f, 0), 13, 120);

        var sitting = kinds.First(k => k.GetName() == NpcGalleryScene.SeatedKind);
        Seated = pool.GetFromPool(assets.Get<Template>(NpcContent.TransportPresenter)).GetRequiredComponent<TransportNPCPresenter>();
        Seated.Setup(context, pool.GetFromPool(sitting.ModelPrefab.Value, NpcGalleryScene.SeatSpot, facing), sitting.AnimatorAvatar.ValueOrNull, ids.GetUniqueID());
        Label("Seated", NpcGalleryScene.SeatSpot with { Y = -0.35f }, 13, 120);
    }

    /// <summary>A label centred on a point of the figures' plane, as the fixed camera sees it.</summary>
    private void Label(string text, Vector3 at, float size, float width)
    {
        var label = UiFactory.Text(Canvas!.Object, text + " Label", text, alignment: UiAlignment.Center, size: size);
        label.Color = Color.FromHex("#10161C");
        label.Rect.Place(UiAlignment.Center, new Vector2(at.X, CameraHeight - at.Y) * PixelsPerMetre, new Vector2(width, size * 3));
    }
}
