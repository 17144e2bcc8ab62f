/*
 * Blends animation clips into one pose and writes it to transforms, object activity and UI
 * components. For a pose the calls run in order: BeginPose, then for each layer BeginLayer, a
 * Sample per clip and EndLayer, and at last Write. Nothing reaches the scene before Write; until
 * then the pose lives in arrays indexed by channel number. Channels are made lazily, when Sample
 * first meets a clip, so their number can grow in the middle of a layer.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Animation;

/// <summary>
/// An animator's channels: every (target, property) its clips animate, bound once per clip, with the value found
/// there at binding as the default. A pose starts from the defaults; each layer's samples are summed by weight,
/// what they leave uncovered is filled from the layers below, and the layer is laid over them by its weight.
/// Rotations blend as quaternions kept in one hemisphere, normalised at the end.
/// </summary>
internal sealed class PoseBinding
{
    /// <summary>
    /// What a channel drives, coarser than AnimatedProperty: bone and plain local rotations share
    /// one kind, as do hips and local positions, so curves of either sort on the same transform
    /// meet in one channel.
    /// </summary>
    private enum Kind { Rotation, Position, Scale, Active, Anchored, UiScale, Color, Alpha, GroupAlpha }

    /// <summary>
    /// One blended value and where it goes. Transform is set for every kind; Rect, Graphic and
    /// Group only for the kinds that write to them, which is what the null-forgiving accesses in
    /// Write rely on.
    /// </summary>
    private sealed class Channel
    {
        public Kind Kind;
        public Transform? Transform;
        public UiRect? Rect;
        public UiGraphic? Graphic;
        public UiCanvasGroup? Group;
        /// <summary>
        /// Each kind packs its value from X onwards: a rotation as X, Y, Z, W, a single number such
        /// as alpha or activity in X with zeros after it.
        /// </summary>
        public Vector4 Default;
        public Vector3 DefaultEuler;
    }

    private readonly Animator animator;
    private readonly List<Channel> channels = [];
    private readonly Dictionary<(object Target, Kind Kind), int> index = [];
    // Each clip's curve-to-channel map. An animator plays a few clips, so a linear search by reference is the quickest find.
    private readonly List<(AnimationClip Clip, int[] Map)> maps = [];
    /// <summary>
    /// The pose so far, holding the result of the layers already ended. It shares its indices and
    /// length with sum and sumWeight, so the three must grow together.
    /// </summary>
    private Vector4[] final = new Vector4[16];
    private Vector4[] sum = new Vector4[16];
    private float[] sumWeight = new float[16];

    public PoseBinding(Animator animator)
    {
        this.animator = animator;
        var avatar = animator.Avatar;
        Bones = new Transform?[HumanoidBones.Count];
        if (avatar is null) return;
        var root = ModelRoot(animator.Object, avatar);
        if (root is not null) Bones = avatar.Resolve(root);
    }

    /// <summary>The model's bone transforms by bone id; null where the avatar or the model lacks one.</summary>
    public Transform?[] Bones { get; }

    /// <summary>The animated object itself when the avatar's hips are under it, else the first child that holds them (a model parented in).</summary>
    private static SceneObject? ModelRoot(SceneObject o, Avatar avatar)
    {
        // If neither the object nor a direct child yields hips, the object itself is used, so the
        // avatar's other bones are still looked up.
        if (avatar.FindBone(o, HumanoidBone.Hips) is not null) return o;
        foreach (var child in o.Transform.Children)
            if (avatar.FindBone(child.Object, HumanoidBone.Hips) is not null) return child.Object;
        return o;
    }

    public void BeginPose()
    {
        for (int i = 0; i < channels.Count; i++) final[i] = channels[i].Default;
    }

    public void BeginLayer()
    {
        Array.Clear(sum, 0, channels.Count);
        Array.Clear(sumWeight, 0, channels.Count);
    }

    /// <summary>
    /// Adds one clip to the open layer. final is only read here, so a layer's clips can be sampled
    /// in any order. The map is matched to the curves by position, so a clip's curve list must not
    /// be reordered or shortened once bound.
    /// </summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        int[]? map = null;
        for (int m = 0; m < maps.Count; m++)
            if (ReferenceEquals(maps[m].Clip, clip)) { map = maps[m].Map; break; }
        map ??= Bind(clip);
        var curves = clip.Curves;
        for (int i = 0; i < map.Length; i++)
        {
            int ch = map[i];
            if (ch < 0) continue;
            var curve = curves[i];
            var c = channels[ch];
            Vector4 v;
            if (curve.IsRotation)
            {
                var d = c.DefaultEuler;
                // The hips' yaw stays where the clip starts: its turn is root motion, not pose.
                bool hips = curve.Property == AnimatedProperty.BoneRotation && curve.Bone == HumanoidBone.Hips;
                var q = Rotations.Euler(curve.Sample(0, time, d.X), curve.Sample(1, hips ? 0f : time, d.Y), curve.Sample(2, time, d.Z));
                v = new Vector4(q.X, q.Y, q.Z, q.W);
                // A quaternion and its negative are the same rotation but cancel out when summed.
                // Turning each sample to the side of the pose below keeps the sum, the fill and
                // the lerp in EndLayer from collapsing.
                if (Vector4.Dot(v, final[ch]) < 0f) v = -v;
            }
            else
            {
                var d = c.Default;
                // Likewise the hips' horizontal travel.
                float tx = curve.Property == AnimatedProperty.HipsPosition ? 0f : time;
                // Components the curve does not have keep the channel's default, so a
                // two-component curve moves X and Y only.
                v = curve.Components.Length switch
                {
                    1 => new Vector4(curve.Sample(0, time, d.X), d.Y, d.Z, d.W),
                    2 => new Vector4(curve.Sample(0, time, d.X), curve.Sample(1, time, d.Y), d.Z, d.W),
                    3 => new Vector4(curve.Sample(0, tx, d.X), curve.Sample(1, time, d.Y), curve.Sample(2, tx, d.Z), d.W),
                    _ => new Vector4(curve.Sample(0, time, d.X), curve.Sample(1, time, d.Y), curve.Sample(2, time, d.Z), curve.Sample(3, time, d.W)),
                };
            }
            sum[ch] += v * weight;
            sumWeight[ch] += weight;
        }
    }

    public void EndLayer(float weight)
    {
        for (int ch = 0; ch < channels.Count; ch++)
        {
            float w = sumWeight[ch];
            // No clip of this layer touched the channel, so the lower layers' value stands.
            if (w <= 0f) continue;
            var below = final[ch];
            // With 10 below and one sample of 20 at weight 0.25, this gives 5 + 7.5 = 12.5, and a
            // layer weight of 0.5 then brings it to 11.25. Weights that reach 1 or more are
            // averaged instead: 10 and 20 at weight 1 each give 30 / 2 = 15.
            var v = w < 1f ? sum[ch] + below * (1f - w) : sum[ch] / w;
            if (weight < 1f) v = Vector4.Lerp(below, v, weight);
            if (channels[ch].Kind == Kind.Rotation)
            {
                float len = v.Length();
                // Opposing rotations can sum to almost nothing, which has no direction to
                // normalise; the rotation below is kept rather than dividing by zero.
                v = len > 1e-8f ? v / len : below;
            }
            final[ch] = v;
        }
    }

    public void Write()
    {
        for (int ch = 0; ch < channels.Count; ch++)
        {
            var c = channels[ch];
            var v = final[ch];
            switch (c.Kind)
            {
                case Kind.Rotation: c.Transform!.SetLocalRotationUnit(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                case Kind.Position: c.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case Kind.Scale: c.Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case Kind.Active:
                    // Activity blends as a number from 0 to 1 and becomes a switch only here; an
                    // even split counts as off.
                    bool on = v.X > 0.5f;
                    if (c.Transform!.Object.ActiveSelf != on) c.Transform.Object.SetActive(on);
                    break;
                case Kind.Anchored: c.Rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
                case Kind.UiScale: c.Rect!.Scale = new Vector2(v.X, v.Y); break;
                case Kind.Color: c.Graphic!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
                // Only A is replaced, on the colour the graphic has at this moment. If a Color
                // channel drives the same graphic, whichever was bound later decides the alpha.
                case Kind.Alpha: c.Graphic!.Color = c.Graphic.Color with { A = v.X }; break;
                case Kind.GroupAlpha: c.Group!.Alpha = v.X; break;
            }
        }
    }

    /// <summary>
    /// The map is kept for good, failures included: a curve marked -1 is not tried again, even if
    /// its target appears later.
    /// </summary>
    private int[] Bind(AnimationClip clip)
    {
        var curves = clip.Curves;
        var map = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) map[i] = BindCurve(clip, curves[i]);
        maps.Add((clip, map));
        return map;
    }

    private int BindCurve(AnimationClip clip, ClipCurve curve)
    {
        Transform? t;
        if (curve.IsBoneCurve)
        {
            t = Bones[(int)curve.Bone];
            if (t is null)
            {
                Skip(clip, curve.Bone.ToString(), animator.Avatar is null ? "and the animator has no avatar" : "which the avatar lacks");
                return -1;
            }
        }
        else
        {
            t = curve.Path.Length == 0 ? animator.Transform : animator.Transform.Find(curve.Path);
            if (t is null)
            {
                Skip(clip, $"\"{curve.Path}\"", "which is not under the animated object");
                return -1;
            }
        }
        var kind = curve.Property switch
        {
            AnimatedProperty.BoneRotation or AnimatedProperty.LocalRotation => Kind.Rotation,
            AnimatedProperty.HipsPosition or AnimatedProperty.LocalPosition => Kind.Position,
            AnimatedProperty.LocalScale => Kind.Scale,
            AnimatedProperty.Active => Kind.Active,
            AnimatedProperty.UiAnchoredPosition => Kind.Anchored,
            AnimatedProperty.UiScale => Kind.UiScale,
            AnimatedProperty.GraphicColor => Kind.Color,
            AnimatedProperty.GraphicAlpha => Kind.Alpha,
            _ => Kind.GroupAlpha,
        };
        var c = new Channel { Kind = kind, Transform = t };
        object target = t;
        switch (kind)
        {
            case Kind.Anchored or Kind.UiScale:
                c.Rect = t.Object.GetComponent<UiRect>();
                // Falling back to the transform marks a missing component, which the check after
                // the switch detects. Transform kinds have the transform as their rightful target,
                // hence the test on kind there.
                target = (object?)c.Rect ?? t;
                break;
            case Kind.Color or Kind.Alpha:
                c.Graphic = t.Object.GetComponent<UiGraphic>();
                target = (object?)c.Graphic ?? t;
                break;
            case Kind.GroupAlpha:
                c.Group = t.Object.GetComponent<UiCanvasGroup>();
                target = (object?)c.Group ?? t;
                break;
        }
        if (target == (object)t && kind is Kind.Anchored or Kind.UiScale or Kind.Color or Kind.Alpha or Kind.GroupAlpha)
        {
            Skip(clip, $"{curve.Property} of \"{t.Object.Name}\"", "which has no such component");
            return -1;
        }
        // The first binding's default is kept. Read again for a later clip, it would pick up
        // whatever pose Write had left on the target.
        if (index.TryGetValue((target, kind), out int existing)) return existing;
        c.Default = kind switch
        {
            Kind.Rotation => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
            Kind.Position => new Vector4(t.LocalPosition, 0f),
            Kind.Scale => new Vector4(t.LocalScale, 0f),
            Kind.Active => new Vector4(t.Object.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
            Kind.Anchored => new Vector4(c.Rect!.AnchoredPosition, 0f, 0f),
            Kind.UiScale => new Vector4(c.Rect!.Scale, 0f, 0f),
            Kind.Color => new Vector4(c.Graphic!.Color.R, c.Graphic.Color.G, c.Graphic.Color.B, c.Graphic.Color.A),
            Kind.Alpha => new Vector4(c.Graphic!.Color.A, 0f, 0f, 0f),
            _ => new Vector4(c.Group!.Alpha, 0f, 0f, 0f),
        };
        if (kind == Kind.Rotation) c.DefaultEuler = SignedEuler(t.LocalRotation);
        int ch = channels.Count;
        channels.Add(c);
        index[(target, kind)] = ch;
        if (ch >= final.Length)
        {
            Array.Resize(ref final, final.Length * 2);
            // final.Length is already the doubled length here, so all three arrays end up equal.
            // The new slots are zero, as a channel joining an open layer needs.
            Array.Resize(ref sum, final.Length);
            Array.Resize(ref sumWeight, final.Length);
        }
        // BeginPose has already run when a clip is bound during Sample, so the new channel needs
        // its starting value now.
        final[ch] = c.Default;
        return ch;
    }

    /// <summary>
    /// Angles above 180 become their negative equivalents, so 350 turns into -10, while 180 and
    /// below stay as they are.
    /// </summary>
    private static Vector3 SignedEuler(Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        static float S(float a) => a > 180f ? a - 360f : a;
        return new Vector3(S(e.X), S(e.Y), S(e.Z));
    }

    /// <summary>
    /// The key holds no property for a missing bone or path, so all of a clip's curves on that
    /// target share one key.
    /// </summary>
    private void Skip(AnimationClip clip, string what, string why) =>
        animator.WarnOnce(clip.Name + "/" + what, $"animator \"{animator.Object.Name}\": clip \"{clip.Name}\" animates {what}, {why}; that curve is skipped");
}
