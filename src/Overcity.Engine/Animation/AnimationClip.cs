namespace Overcity.Engine.Animation;

/// <summary>What a keyed curve of a clip drives, and how many components its value has.</summary>
public enum AnimatedProperty
{
    /// <summary>A humanoid bone's local rotation, keyed as Euler degrees (x, y, z).</summary>
    BoneRotation,
    /// <summary>The hips' local position (x, y, z); its horizontal travel is the clip's root motion.</summary>
    HipsPosition,
    LocalPosition,
    /// <summary>Keyed as Euler degrees (x, y, z).</summary>
    LocalRotation,
    LocalScale,
    /// <summary>One component: the object is active while it is above one half.</summary>
    Active,
    UiAnchoredPosition,
    UiScale,
    /// <summary>A UI graphic's colour (r, g, b, a).</summary>
    GraphicColor,
    GraphicAlpha,
    CanvasGroupAlpha,
}

/// <summary>One property a clip animates: a humanoid bone, or an object found by a path under the animated object ("" is that object).</summary>
public sealed class ClipCurve
{
    internal ClipCurve(HumanoidBone bone, string path, AnimatedProperty property, Curve?[] components)
    {
        Bone = bone;
        Path = path;
        Property = property;
        Components = components;
    }

    /// <summary>The bone of a bone curve; <see cref="HumanoidBone.LastBone"/> for a curve bound by path.</summary>
    public HumanoidBone Bone { get; }
    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>One curve per component of the value; a null component keeps the target's own value.</summary>
    public Curve?[] Components { get; }

    public bool IsBoneCurve => Bone != HumanoidBone.LastBone;
    public bool IsRotation => Property is AnimatedProperty.BoneRotation or AnimatedProperty.LocalRotation;

    internal float Sample(int component, float time, float fallback) =>
        Components[component] is { } c ? c.Evaluate(time) : fallback;

    public static int ComponentCount(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Active or AnimatedProperty.GraphicAlpha or AnimatedProperty.CanvasGroupAlpha => 1,
        AnimatedProperty.UiAnchoredPosition or AnimatedProperty.UiScale => 2,
        AnimatedProperty.GraphicColor => 4,
        _ => 3,
    };
}

/// <summary>
/// Keyed curves over a length of time, bound to humanoid bones or to properties of objects under the animated
/// object, so one animator drives characters, vehicle parts and UI panels alike. Clips are shared assets: the
/// animator that plays one keeps its own bindings.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), $"clip {name}: length {length} must be above 0");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The hips' position curve when the clip has one: where its root motion comes from.</summary>
    public ClipCurve? HipsPositionCurve { get; private set; }
    /// <summary>The hips' rotation curve when the clip has one: the body's turn comes from its yaw.</summary>
    public ClipCurve? HipsRotationCurve { get; private set; }

    /// <summary>A bone's local rotation as Euler degrees; an unkeyed axis keeps the bone's rest angle of 0.</summary>
    public AnimationClip BoneRotation(HumanoidBone bone, Curve? x, Curve? y, Curve? z)
    {
        if (!HumanoidBones.IsBone(bone)) throw new ArgumentOutOfRangeException(nameof(bone), $"clip {Name}: {bone} is not a bone");
        var curve = new ClipCurve(bone, "", AnimatedProperty.BoneRotation, [x, y, z]);
        if (bone == HumanoidBone.Hips) HipsRotationCurve = curve;
        return Add(curve);
    }

    public AnimationClip HipsPosition(Curve? x, Curve? y, Curve? z) =>
        Add(HipsPositionCurve = new ClipCurve(HumanoidBone.Hips, "", AnimatedProperty.HipsPosition, [x, y, z]));

    /// <summary>A property of the object at <paramref name="path"/> under the animated object, one curve per component.</summary>
    public AnimationClip Animate(string path, AnimatedProperty property, params Curve?[] components)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (property is AnimatedProperty.BoneRotation or AnimatedProperty.HipsPosition)
            throw new ArgumentException($"clip {Name}: {property} is keyed by bone, not by path", nameof(property));
        int count = ClipCurve.ComponentCount(property);
        if (components.Length != count)
            throw new ArgumentException($"clip {Name}: {property} of \"{path}\" takes {count} curves, not {components.Length}", nameof(components));
        return Add(new ClipCurve(HumanoidBone.LastBone, path, property, [.. components]));
    }

    private AnimationClip Add(ClipCurve curve)
    {
        curves.Add(curve);
        return this;
    }

    /// <summary>The clip's own time for a playing time: wrapped for a loop, held at the end otherwise.</summary>
    public float LocalTime(double time)
    {
        if (Loop)
        {
            double t = time % Length;
            return (float)(t < 0 ? t + Length : t);
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    /// <summary>The hips' horizontal travel (x, z) and turn in degrees from one playing time to a later one, loops counted.</summary>
    internal (float X, float Z, float Yaw) RootDelta(double from, double to)
    {
        var p = HipsPositionCurve;
        var r = HipsRotationCurve;
        if (p is null && r is null) return default;
        return (Travel(p, 0, from, to), Travel(p, 2, from, to), Travel(r, 1, from, to));
    }

    private float Travel(ClipCurve? curve, int component, double from, double to)
    {
        if (curve?.Components[component] is not { } c) return 0f;
        if (!Loop) return c.Evaluate(LocalTime(to)) - c.Evaluate(LocalTime(from));
        double loops = Math.Floor(to / Length) - Math.Floor(from / Length);
        float delta = c.Evaluate(LocalTime(to)) - c.Evaluate(LocalTime(from));
        return loops == 0 ? delta : (float)(delta + loops * (c.Evaluate(Length) - c.Evaluate(0f)));
    }

    public override string ToString() => $"AnimationClip {Name} ({Length} s{(Loop ? ", loop" : "")})";
}
