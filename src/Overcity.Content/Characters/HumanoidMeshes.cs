/*
 * Turns fixed measurements in metres into skinned meshes for a body and its clothes. A public
 * method creates a SkinnedMeshBuilder, adds lofts, limbs and ellipsoids to it, and finishes
 * through Done, which attaches the rig's bind poses. Bare parts and garments share the Torso,
 * UpperArm, Forearm, Shin and Legs helpers and differ in width and hem height, so a garment
 * follows the body's outline. The heights are literals that agree with HumanoidRig's rest
 * positions (knee 0.53, elbow 1.17), so moving a joint there means moving the shapes here too.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Rendering;
using static Overcity.Engine.Animation.HumanoidBone;
using Ring = Overcity.Content.Characters.SkinnedMeshBuilder.Ring;

namespace Overcity.Content.Characters;

/// <summary>
/// The humanoid's skinned parts, made from round shapes in its rest pose: the bare body one part per clothes slot,
/// and the clothes that replace those parts, a little wider so they sit over the skin. Skin and hair colours are in
/// the vertices, so the whole body draws with one material.
/// </summary>
internal static class HumanoidMeshes
{
    public static readonly Color SkinTone = Color.FromHex("#D9A27E");
    public static readonly Color HairTone = Color.FromHex("#3B2616");
    private static readonly Color Dark = Color.FromHex("#1C1410");
    private static readonly Color Lips = Color.FromHex("#A85A4E");
    private static readonly Color Undershirt = Color.FromHex("#C9CCD1");
    private static readonly Color Underwear = Color.FromHex("#3E4A63");

    /// <summary>
    /// Signs for the left (-1) and right (+1) halves: multiplied into X they mirror a shape, and
    /// Side picks the matching bone.
    /// </summary>
    private static readonly float[] Sides = [-1f, 1f];

    private static BoneWeight On(HumanoidBone bone) => BoneWeight.On(HumanoidRig.IndexOf(bone));
    private static BoneWeight Mix(HumanoidBone first, HumanoidBone second, float share) =>
        BoneWeight.Between(HumanoidRig.IndexOf(first), HumanoidRig.IndexOf(second), share);
    /// <summary>
    /// The three shares add up to 1, and the thighs' are equal so that the ring stays centred when
    /// both legs move together.
    /// </summary>
    private static readonly BoneWeight HipsAndThighs =
        new(HumanoidRig.IndexOf(Hips), 0.3f, HumanoidRig.IndexOf(LeftUpperLeg), 0.35f, HumanoidRig.IndexOf(RightUpperLeg), 0.35f);
    private static HumanoidBone Side(float s, HumanoidBone left, HumanoidBone right) => s < 0 ? left : right;
    /// <summary>
    /// Bind poses come in the order of HumanoidRig.Bones, the same order IndexOf counts in, so the
    /// weights' indices meet the right matrices.
    /// </summary>
    private static Mesh Done(SkinnedMeshBuilder b, string name) => b.Build(name, HumanoidRig.BindPoses());

    // The bare body, one part per slot.

    public static Mesh HeadMesh(string name, bool full)
    {
        var b = new SkinnedMeshBuilder { Tint = SkinTone };
        b.Limb(new(0, 1.49f, 0), new(0, 1.64f, 0.005f), 0.056f, 0.05f, Mix(Neck, Chest, 0.5f), Mix(Neck, Head, 0.5f));
        b.Ellipsoid(new(0, 1.705f, 0.012f), new(0.093f, 0.108f, 0.104f), On(Head));
        // Tint colours only the vertices added after it is set, so the skull must come before this
        // line and the hair after it.
        b.Tint = HairTone;
        // The hair cap is wider than the skull but set further back: its front ends at z 0.100
        // against the skull's 0.116, which leaves the face bare, while at the back it reaches
        // -0.112 against -0.092.
        b.Ellipsoid(new(0, 1.742f, -0.006f), new(0.099f, 0.078f, 0.106f), On(Head));
        // Full hair carries on down the back of the head to y 1.58, where the cap alone stops at
        // 1.664.
        if (full) b.Ellipsoid(new(0, 1.67f, -0.05f), new(0.096f, 0.09f, 0.07f), On(Head));
        return Done(b, name);
    }

    public static Mesh FaceMesh(string name, bool badge)
    {
        var b = new SkinnedMeshBuilder { Tint = Dark };
        // The eyes are sunk into the skull and stand out by about 2 mm: their front is at z 0.109,
        // and the skull's surface there is at about 0.107.
        foreach (var s in Sides) b.Ellipsoid(new(s * 0.035f, 1.722f, 0.101f), new(0.014f, 0.011f, 0.008f), On(Head));
        b.Tint = SkinTone;
        b.Ellipsoid(new(0, 1.695f, 0.11f), new(0.016f, 0.024f, 0.02f), On(Head));
        b.Tint = Lips;
        b.Ellipsoid(new(0, 1.655f, 0.1f), new(0.03f, 0.008f, 0.01f), On(Head));
        if (badge)
        {
            b.Tint = Color.FromHex("#E8C547");
            b.Ellipsoid(new(0, 1.775f, 0.098f), new(0.032f, 0.02f, 0.012f), On(Head));
        }
        return Done(b, name);
    }

    public static Mesh Body(string name) => Done(Torso(new SkinnedMeshBuilder { Tint = Undershirt }, 0f, 0.9f), name);

    public static Mesh Arms(string name, float radius)
    {
        var b = new SkinnedMeshBuilder { Tint = SkinTone };
        // The elbow end is 0.84 of the radius, so a bare forearm meets it flush when Forearms is
        // given that product: 0.05 here goes with 0.042 there.
        foreach (var s in Sides) UpperArm(b, s, radius, radius * 0.84f);
        return Done(b, name);
    }

    public static Mesh Forearms(string name, float radius)
    {
        var b = new SkinnedMeshBuilder { Tint = SkinTone };
        foreach (var s in Sides) Forearm(b, s, radius, radius * 0.78f);
        return Done(b, name);
    }

    public static Mesh Hands(string name, Color tint, float grow)
    {
        var b = new SkinnedMeshBuilder { Tint = tint };
        foreach (var s in Sides)
        {
            var hand = On(Side(s, LeftHand, RightHand));
            // The wrist ring is shared with the forearm so the joint bends instead of splitting,
            // and at y 0.935 it overlaps the forearm's end at 0.93.
            b.Loft(new Ring(new(s * 0.232f, 0.935f, 0), 0.027f + grow, 0.02f + grow, Mix(Side(s, LeftHand, RightHand), Side(s, LeftLowerArm, RightLowerArm), 0.5f)),
                new Ring(new(s * 0.236f, 0.86f, 0.006f), 0.04f + grow, 0.022f + grow, hand),
                new Ring(new(s * 0.236f, 0.78f, 0.012f), 0.03f + grow, 0.017f + grow, hand));
        }
        return Done(b, name);
    }

    /// <summary>Bare thighs to the knees under a pair of short briefs.</summary>
    public static Mesh Thighs(string name)
    {
        var b = Legs(new SkinnedMeshBuilder { Tint = SkinTone }, 0f, 0.53f, waist: false, withShins: false);
        // The briefs are a second set of legs in the same builder, 0.008 wider, so they cover the
        // skin down to y 0.84.
        b.Tint = Underwear;
        return Done(Legs(b, 0.008f, 0.84f, waist: true, withShins: false), name);
    }

    public static Mesh Shins(string name)
    {
        var b = new SkinnedMeshBuilder { Tint = SkinTone };
        foreach (var s in Sides) Shin(b, s, 0f, 0.09f);
        return Done(b, name);
    }

    public static Mesh Feet(string name, Color tint, float grow, float ankleTop = 0f)
    {
        var b = new SkinnedMeshBuilder { Tint = tint };
        foreach (var s in Sides)
        {
            var foot = On(Side(s, LeftFoot, RightFoot));
            // This loft runs forward along Z, so the builder's frame turns: a ring's second half
            // width is the foot's height here, not its depth.
            b.Loft(new Ring(new(s * 0.1f, 0.06f, -0.055f), 0.04f + grow, 0.045f + grow, foot),
                new Ring(new(s * 0.1f, 0.05f, 0.05f), 0.046f + grow, 0.042f + grow, foot),
                new Ring(new(s * 0.1f, 0.035f, 0.165f + grow), 0.04f + grow, 0.028f + grow, On(Side(s, LeftToes, RightToes))));
            // A boot's shaft: it starts at y 0.07, inside the foot, and is wider than the foot's
            // own grow by 0.012. With ankleTop at 0 there is none.
            if (ankleTop > 0f) Shin(b, s, grow + 0.012f, 0.07f, ankleTop);
        }
        return Done(b, name);
    }

    // Clothes.

    public static Mesh Shirt(string name, bool sleeves)
    {
        // The tint stays white, and the builder leaves out vertex colours when all of them are
        // white.
        var b = Torso(new SkinnedMeshBuilder(), 0.016f, 0.92f);
        if (sleeves)
            foreach (var s in Sides)
                b.Limb(new(s * 0.2f, 1.475f, 0), new(s * 0.212f, 1.32f, 0), 0.062f, 0.056f,
                    Mix(Side(s, LeftUpperArm, RightUpperArm), Chest, 0.6f), On(Side(s, LeftUpperArm, RightUpperArm)));
        return Done(b, name);
    }

    public static Mesh Vest(string name) => Done(Torso(new SkinnedMeshBuilder(), 0.03f, 0.95f), name);

    /// <summary>A jacket: torso and full sleeves; with a hood behind the neck for a hoodie, down to the knees for a coat.</summary>
    public static Mesh Jacket(string name, bool hood = false, bool longSkirt = false)
    {
        // A hem of 0.52 is below Torso's 0.85 limit and so gets the skirt rings that follow the
        // thighs; 0.9 ends at the hips.
        var b = Torso(new SkinnedMeshBuilder(), 0.022f, longSkirt ? 0.52f : 0.9f);
        foreach (var s in Sides)
        {
            UpperArm(b, s, 0.062f, 0.054f);
            Forearm(b, s, 0.054f, 0.043f);
        }
        if (hood) b.Ellipsoid(new(0, 1.56f, -0.085f), new(0.12f, 0.085f, 0.075f), On(Chest));
        return Done(b, name);
    }

    /// <summary>
    /// A bottom under 0.5 makes long trousers with shins; anything higher makes shorts that end in
    /// the thigh's own tube.
    /// </summary>
    public static Mesh Trousers(string name, float bottom, float grow) =>
        Done(Legs(new SkinnedMeshBuilder(), grow, bottom, waist: true, withShins: bottom < 0.5f), name);

    // Shapes the parts share.

    private static SkinnedMeshBuilder Torso(SkinnedMeshBuilder b, float grow, float bottom)
    {
        var rings = new List<Ring>();
        if (bottom < 0.85f)
        {
            // A long hem hangs from the hips and goes with both thighs: forward over the lap of a seated figure, swaying
            // with the stride; carried by the hips alone it would stand straight down through a seat.
            rings.Add(new Ring(new(0, bottom, 0.005f), 0.22f + grow, 0.16f + grow, Mix(LeftUpperLeg, RightUpperLeg, 0.5f)));
            // Halfway between the hem and y 0.9, so a hem of 0.52 puts this ring at 0.71. It eases
            // the weights from the thighs to the hips.
            rings.Add(new Ring(new(0, (bottom + 0.9f) * 0.5f, 0), 0.2f + grow, 0.14f + grow, HipsAndThighs));
        }
        else rings.Add(new Ring(new(0, bottom, 0), 0.15f + grow, 0.095f + grow, On(Hips)));
        // Rings must go on rising from the hem, because Loft joins them in list order and takes
        // its axis from the first to the last.
        rings.Add(new Ring(new(0, 1.0f, 0), 0.16f + grow, 0.1f + grow, On(Hips)));
        rings.Add(new Ring(new(0, 1.12f, 0), 0.145f + grow, 0.095f + grow, Mix(Spine, Hips, 0.6f)));
        rings.Add(new Ring(new(0, 1.28f, 0.005f), 0.165f + grow, 0.105f + grow, Mix(Chest, Spine, 0.7f)));
        rings.Add(new Ring(new(0, 1.42f, 0), 0.185f + grow, 0.105f + grow, On(Chest)));
        rings.Add(new Ring(new(0, 1.5f, 0), 0.1f + grow, 0.07f + grow, On(Chest)));
        return b.Loft([.. rings]);
    }

    private static void UpperArm(SkinnedMeshBuilder b, float s, float top, float bottom)
    {
        var upper = Side(s, LeftUpperArm, RightUpperArm);
        // A ball over the shoulder joint, a tenth wider than the arm, covers the gap between torso
        // and sleeve when the arm is raised.
        b.Ellipsoid(new(s * 0.195f, 1.46f, 0), new(top * 1.1f, top * 1.1f, top * 1.1f), Mix(upper, Side(s, LeftShoulder, RightShoulder), 0.7f));
        b.Limb(new(s * 0.2f, 1.47f, 0), new(s * 0.22f, 1.17f, 0), top, bottom, On(upper), Mix(upper, Side(s, LeftLowerArm, RightLowerArm), 0.5f));
    }

    private static void Forearm(SkinnedMeshBuilder b, float s, float top, float bottom)
    {
        var lower = Side(s, LeftLowerArm, RightLowerArm);
        // The elbow ring has the same place and the same half-and-half bones as the end of
        // UpperArm, so the two tubes stay joined when the arm bends, even in separate meshes.
        b.Limb(new(s * 0.22f, 1.17f, 0), new(s * 0.231f, 0.93f, 0), top, bottom, Mix(lower, Side(s, LeftUpperArm, RightUpperArm), 0.5f), On(lower));
    }

    private static void Shin(SkinnedMeshBuilder b, float s, float grow, float bottom, float top = 0.53f)
    {
        var lower = Side(s, LeftLowerLeg, RightLowerLeg);
        // Only a tube that reaches the knee shares its top with the thigh; a lower one, such as a
        // boot's shaft, moves with the shin alone.
        var topWeight = top >= 0.53f ? Mix(lower, Side(s, LeftUpperLeg, RightUpperLeg), 0.5f) : On(lower);
        // Leg radius by height: 0.038 at the ankle (y 0.09), 0.055 at the knee (0.53), 0.0465
        // halfway at 0.31, and held at the end values beyond. A short shaft thus follows the same
        // taper as the full shin.
        float at(float y) => 0.038f + (0.055f - 0.038f) * Math.Clamp((y - 0.09f) / 0.44f, 0f, 1f);
        b.Limb(new(s * 0.1f, top, 0), new(s * 0.1f, bottom, 0), at(top) + grow, at(bottom) + grow, topWeight, On(lower));
    }

    private static SkinnedMeshBuilder Legs(SkinnedMeshBuilder b, float grow, float bottom, bool waist, bool withShins)
    {
        if (waist)
            b.Loft(new Ring(new(0, 0.86f, 0), 0.165f + grow, 0.1f + grow, On(Hips)), new Ring(new(0, 1.03f, 0), 0.162f + grow, 0.102f + grow, On(Hips)));
        foreach (var s in Sides)
        {
            var upper = Side(s, LeftUpperLeg, RightUpperLeg);
            float kneeOrHem = withShins ? 0.53f : bottom;
            // Tapers to 0.055 at the knee, the radius Shin starts with, so thigh and shin meet
            // without a step. A hem at 0.84 gives about 0.076.
            float radius = 0.085f - (0.03f * (0.98f - kneeOrHem) / 0.45f);
            // A tube ending at y 0.6 or lower is close enough to the knee to share its end with
            // the lower leg; a higher hem stays on the thigh.
            b.Limb(new(s * 0.1f, 0.98f, 0), new(s * 0.1f, kneeOrHem, 0), 0.088f + grow, radius + grow, Mix(upper, Hips, 0.6f),
                withShins || kneeOrHem <= 0.6f ? Mix(upper, Side(s, LeftLowerLeg, RightLowerLeg), 0.5f) : On(upper));
            if (withShins) Shin(b, s, grow, bottom);
        }
        return b;
    }
}
