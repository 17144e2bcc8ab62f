/*
 * Checks the NPC content as registered: bodies and ragdolls, weapons, presenter templates and
 * behaviour graphs. The constructor registers everything on a headless host and keeps its asset
 * registry, from which the tests fetch databases, templates and graphs by name. Most checks read
 * the registered templates directly; the one on merged bodies instantiates a copy, steps a frame
 * and bends its bones to compare vertices. Several counts and names are pinned, so adding a kind,
 * a weapon or a sensor means changing the numbers here as well.
 */
using Overcity.Content.Data;
using Overcity.Content.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPCs' authored content as the content entry point registers it.</summary>
public sealed class NpcContentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AssetRegistry assets;

    public NpcContentTests()
    {
        GameContent.Register(host.Runtime);
        assets = host.Runtime.Assets;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up again at each use, under the name that the database has as a member of
    /// DatabaseManager.
    /// </summary>
    private List<NPCInfo> Kinds => assets.Get<NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities;

    /// <summary>
    /// Walks the whole tree below the object, each parent ahead of its children and the object
    /// itself first.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o) => o.Transform.Children.SelectMany(c => All(c.Object)).Prepend(o);

    [Fact]
    public void Every_kind_has_a_body_and_a_ragdoll_on_the_NPC_layer_with_bones_hit_zones_routers_and_a_weapon_placeholder()
    {
        // Pinned, so that a kind dropped from the database is noticed; the loop below would simply
        // skip it.
        Assert.Equal(42, Kinds.Count);
        foreach (var kind in Kinds)
        {
            var name = kind.GetName();
            var model = kind.ModelPrefab.ValueOrNull;
            var ragdoll = kind.RagdollPrefab.ValueOrNull;
            Assert.True(model is not null && ragdoll is not null, name);
            // The very same instance is expected, one avatar shared by all kinds, and not an equal
            // copy.
            Assert.Same(assets.Get<Avatar>(Overcity.Content.Characters.CharacterContent.HumanoidAvatar), kind.AnimatorAvatar.ValueOrNull);
            // Both templates go through the same checks and differ in their rigid bodies: none in
            // the body, 11 in the ragdoll, the same number as its hit zones.
            foreach (var (body, bodies) in new[] { (model!, 0), (ragdoll!, 11) })
            {
                Assert.All(All(body.Root), o => Assert.True(o.Layer == NPCDatabase.NPCLayer, $"{body.Name}: {o.Name} on layer {o.Layer}"));
                var helper = body.Root.GetComponent<ModelHelper>();
                Assert.True(helper is not null, body.Name);
                Assert.Equal(21, helper.BodyBones.Count);
                Assert.Equal(11, helper.Hittables.Length);
                Assert.Equal(bodies, helper.Rigidbodies.Length);
                // Below the right hand's bone, so that a weapon placed there moves with the hand.
                Assert.True(helper.WeaponPlaceholder!.IsDescendantOf(helper.GetBoneTransform(HumanoidBone.RightHand)!), body.Name);
                // The router must sit on the collider's own object; one on a parent does not pass.
                Assert.All(helper.Colliders, c => Assert.NotNull(c.Object.GetComponent<Game.World.Ids.CollisionEnterRouter>()));
            }
            // The body has a capsule at its root. The ragdoll must have no collider there and
            // relies on those further down.
            Assert.IsType<CapsuleCollider>(model!.Root.GetComponent<Collider>());
            Assert.Null(ragdoll!.Root.GetComponent<Collider>());
        }
    }

    [Fact]
    public void The_registered_data_with_its_art_passes_the_data_check()
    {
        var manager = new DatabaseManager();
        // The manager starts empty, so the data must be assigned from the registry before its
        // databases can be checked.
        GameData.Assign(manager, assets);
        Assert.Empty(DataCheck.Run(manager.IndexOrder));
    }

    [Fact]
    public void Kinds_are_dressed_by_side_policemen_with_the_badge()
    {
        // "Part Face" and "Part Body" are fixed object names in the templates. A missing part or
        // renderer makes the helper throw, so it cannot pass as a difference in dress.
        static string FaceOf(Template t) => t.Root.FindChild("Part Face")!.GetRequiredComponent<SkinnedRenderer>().SharedMesh!.Name;
        static string BodyOf(Template t) => t.Root.FindChild("Part Body")!.GetRequiredComponent<SkinnedRenderer>().SharedMesh!.Name;
        foreach (var kind in Kinds)
        {
            var model = kind.ModelPrefab.Value;
            // Comparing the two booleans checks both directions: a policeman without the badge
            // fails, and so does anyone else who wears it. The mesh name has to match as spelled.
            Assert.Equal(kind.Fraction == Game.World.Fractions.FractionType.Police, FaceOf(model) == "Bage");
            // The ragdoll wears what the body wears.
            Assert.Equal(BodyOf(model), BodyOf(kind.RagdollPrefab.Value));
        }
        // Without this, dressing all kinds alike would pass the comparison of body and ragdoll
        // above.
        Assert.NotEqual(BodyOf(Kind("NPC/Soldier1").ModelPrefab.Value), BodyOf(Kind("NPC/Police1Weak").ModelPrefab.Value));
    }

    /// <summary>
    /// Throws when the tag is missing or given twice, so a test cannot quietly run on the wrong
    /// kind.
    /// </summary>
    private NPCInfo Kind(string tag) => Kinds.Single(k => k.GetName() == tag);

    [Theory]
    [InlineData("NPC/Police1Weak", false)]
    [InlineData("NPC/SimpleMan1", false)]
    [InlineData("NPC/SimpleMan1", true)]
    public void A_body_draws_its_dressed_parts_merged_once_per_material_bent_as_the_parts_were_and_with_their_far_version(string tag, bool ragdoll)
    {
        var kind = Kind(tag);
        // A copy, so that bending its bones further down leaves the registered template as it was.
        var copy = host.Runtime.Instantiate(ragdoll ? kind.RagdollPrefab.Value : kind.ModelPrefab.Value, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var all = copy.GetComponentsInChildren<SkinnedRenderer>(includeInactive: true);
        // Inactive parts are found too, so the filter keeps those that this kind wears.
        var parts = all.Where(r => r.Object.ActiveSelf && r.Object.Name.StartsWith("Part ", StringComparison.Ordinal)).ToArray();
        var merged = all.Where(r => r.Object.Name.StartsWith(NpcBodyModels.MergedPrefix, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(parts);
        // The parts stay in the copy with their renderers off. If they drew as well, the body
        // would appear twice; here they also supply the vertices to compare with.
        Assert.All(parts, p => Assert.False(p.Enabled, p.Object.Name));
        // One merged renderer per distinct material: five parts on two materials, for example,
        // must give two.
        Assert.Equal(parts.Select(p => p.SharedMaterial).Distinct().Count(), merged.Length);
        Assert.All(merged, m => Assert.True(m.Enabled && m.Object.Layer == NPCDatabase.NPCLayer));
        host.Step();
        // Only the merged renderers draw.
        Assert.Equal(merged.Length, host.Runtime.Rendering.Renderers.OfType<SkinnedRenderer>().Count(r => r.Object.IsDescendantOf(copy)));

        // Bent: an arm raised and the hips turned, the merged vertices lie where the parts' do, in order.
        var helper = copy.GetRequiredComponent<ModelHelper>();
        helper.GetBoneTransform(HumanoidBone.LeftUpperArm)!.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f);
        helper.GetBoneTransform(HumanoidBone.Hips)!.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0f);
        // SelectMany keeps the order of the parts, and the merged mesh has to hold their vertices
        // in that same order. The first merged renderer stands for the rest.
        var expected = parts.Where(p => p.SharedMaterial == merged[0].SharedMaterial).SelectMany(Skinned).ToArray();
        var actual = Skinned(merged[0]);
        Assert.Equal(expected.Length, actual.Length);
        // Each pair may differ by less than a tenth of a millimetre at one unit to the metre,
        // which leaves room for float rounding in the skinning.
        for (int i = 0; i < actual.Length; i++) Assert.True(System.Numerics.Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: {actual[i]} for {expected[i]}");

        var far = merged[0].SharedMesh!.FarVersion;
        Assert.NotNull(far);
        Assert.Equal(Overcity.Content.Characters.CharacterContent.FarDistance, merged[0].SharedMesh!.FarDistance);
        // The far mesh must be the parts' far meshes put together, so its index count equals their
        // sum. A part left out, or taken in its near version with another count, shows here.
        Assert.Equal(parts.Where(p => p.SharedMaterial == merged[0].SharedMaterial).Sum(p => p.SharedMesh!.FarVersion!.GetIndices(0).Length), far!.GetIndices(0).Length);

        static System.Numerics.Vector3[] Skinned(SkinnedRenderer r)
        {
            // Skin writes into buffers the caller supplies, one entry per vertex. The second array
            // is required by the call but not looked at.
            var positions = new System.Numerics.Vector3[r.SharedMesh!.Vertices.Length];
            r.Skin(positions, new System.Numerics.Vector3[positions.Length]);
            return positions;
        }
    }

    [Fact]
    public void Every_NPC_weapon_shows_a_gameplay_model_the_guns_with_a_muzzle_and_the_fist_nothing()
    {
        var weapons = assets.Get<NPCWeaponDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcWeaponDatabase))).Entities;
        // Pinned like the number of kinds, so that a lost weapon does not go unnoticed.
        Assert.Equal(7, weapons.Count);
        foreach (var weapon in weapons)
        {
            var model = weapon.GameplayModelPrefab.ValueOrNull;
            Assert.True(model is not null, weapon.WeaponName);
            var muzzle = WeaponModelPoints.Find<WeaponMuzzlePseudoTag>(model!.Root);
            if (weapon.WeaponType == WeaponType.Melee)
            {
                // The fist still needs a model, as checked above, but an empty one: no muzzle, no
                // children and nothing that draws.
                Assert.Null(muzzle);
                Assert.Equal(0, model.Root.Transform.ChildCount);
                Assert.Empty(model.Root.GetComponentsInChildren<Renderer>(includeInactive: true));
            }
            else Assert.True(muzzle is not null, weapon.WeaponName);
        }
    }

    /// <summary>
    /// Pairs a template's registered name with the presenter type expected at its root; a new
    /// presenter needs a row here to be checked.
    /// </summary>
    public static TheoryData<string, Type> Presenters => new()
    {
        { NpcContent.DummyPresenter, typeof(DummyNPCPresenter) },
        { NpcContent.SmartPresenter, typeof(SmartNPCPresenter) },
        { NpcContent.RagdollPresenter, typeof(RagdollNPCPresenter) },
        { NpcContent.TransportPresenter, typeof(TransportNPCPresenter) },
    };

    [Theory]
    [MemberData(nameof(Presenters))]
    public void A_presenter_template_has_its_animator_and_source_on_the_NPC_layer(string name, Type type)
    {
        var root = assets.Get<Template>(name).Root;
        var presenter = (BaseNPCPresenter)root.GetComponent(type)!;
        Assert.NotNull(presenter);
        // Same also passes when both sides are null; it is the next line, reading the controller,
        // that needs the animator to be there.
        Assert.Same(root.GetComponent<Animator>(), presenter.animator);
        Assert.NotNull(presenter.animator!.Controller);
        Assert.True(presenter.Source!.GetSourceCollider()!.IsTrigger);
        Assert.All(All(root), o => Assert.Equal(NPCDatabase.NPCLayer, o.Layer));
        if (presenter is SmartNPCPresenter smart)
        {
            Assert.Same(root.GetComponent<RigidBody>(), smart.npcRigidbody);
            // Exact equality: rotation is frozen, and a further constraint on position would fail
            // as well.
            Assert.Equal(RigidBodyConstraints.FreezeRotation, smart.npcRigidbody!.Constraints);
            // The order counts too: front, right, left.
            Assert.Equal([CollisionSensorType.Front, CollisionSensorType.Right, CollisionSensorType.Left], smart.collisionSensors.Select(s => s.sensorType));
            Assert.All(smart.collisionSensors, s =>
            {
                // A sensor reports to the presenter it names, so it must point back at this one.
                // It starts switched off, with a trigger box that does not push bodies.
                Assert.Same(smart, s.presenterReciever);
                Assert.False(s.Object.ActiveSelf);
                Assert.True(s.Object.GetRequiredComponent<BoxCollider>().IsTrigger);
            });
            Assert.Equal(1.4f, smart.DefaultMuzzleHeight);
        }
        if (presenter is DummyNPCPresenter dummy) Assert.Equal(NPCInfo.DefaultForwardSensorOffset, dummy.GetForwardTrafficSensor()!.LocalPosition);
    }

    [Fact]
    public void The_development_graph_is_one_state_without_actions_and_every_behaviour_type_has_its_registered_graph()
    {
        // Other tests put an NPC on this graph to keep it standing still, so an action or
        // transition added to it would disturb them.
        var development = assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph);
        var state = Assert.IsType<NPCBehaviourState>(Assert.Single(development.Nodes));
        Assert.Same(state, development.StartState);
        Assert.Empty(state.Actions);
        Assert.Empty(state.Transitions);
        var behaviours = NpcManagerContent.Behaviours(assets);
        // One entry per type, in the order of the enumeration's values. A new type without a
        // behaviour entry fails here.
        Assert.Equal(Enum.GetValues<NPCBehaviourType>(), behaviours.Select(b => b.Type));
        // The table must hold the registered instance itself, found by the name made from its
        // type.
        Assert.All(behaviours, b => Assert.Same(assets.Get<NPCBehaviourGraph>(NpcContent.BehaviourGraph(b.Type)), b.Graph));
    }
}
