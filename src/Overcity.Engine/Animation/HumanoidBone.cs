namespace Overcity.Engine.Animation;

/// <summary>
/// The bones of the humanoid rig, by the ids stored in records and saved poses. The numbers are part of stored data:
/// never renumber them. <see cref="LastBone"/> only marks the end.
/// </summary>
public enum HumanoidBone
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LeftToes = 19,
    RightToes = 20,
    LeftEye = 21,
    RightEye = 22,
    Jaw = 23,
    LeftThumbProximal = 24,
    LeftThumbIntermediate = 25,
    LeftThumbDistal = 26,
    LeftIndexProximal = 27,
    LeftIndexIntermediate = 28,
    LeftIndexDistal = 29,
    LeftMiddleProximal = 30,
    LeftMiddleIntermediate = 31,
    LeftMiddleDistal = 32,
    LeftRingProximal = 33,
    LeftRingIntermediate = 34,
    LeftRingDistal = 35,
    LeftLittleProximal = 36,
    LeftLittleIntermediate = 37,
    LeftLittleDistal = 38,
    RightThumbProximal = 39,
    RightThumbIntermediate = 40,
    RightThumbDistal = 41,
    RightIndexProximal = 42,
    RightIndexIntermediate = 43,
    RightIndexDistal = 44,
    RightMiddleProximal = 45,
    RightMiddleIntermediate = 46,
    RightMiddleDistal = 47,
    RightRingProximal = 48,
    RightRingIntermediate = 49,
    RightRingDistal = 50,
    RightLittleProximal = 51,
    RightLittleIntermediate = 52,
    RightLittleDistal = 53,
    UpperChest = 54,
    LastBone = 55,
}

/// <summary>Reading bone names (records name bones as text) and the failure every bone lookup shares.</summary>
public static class HumanoidBones
{
    /// <summary>How many real bones there are: every id below <see cref="HumanoidBone.LastBone"/>.</summary>
    public const int Count = (int)HumanoidBone.LastBone;

    public static bool IsBone(HumanoidBone bone) => (uint)bone < Count;

    /// <summary>The bone of that exact name; the end marker and numbers are not names of bones.</summary>
    public static bool TryParse(string? name, out HumanoidBone bone)
    {
        bone = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out bone) && IsBone(bone);
    }

    public static HumanoidBone Parse(string? name) =>
        TryParse(name, out var bone) ? bone : throw new ArgumentException($"\"{name}\" is not a humanoid bone", nameof(name));

    /// <summary>The failure of a lookup for a bone the model lacks: the bone's name followed by " not found".</summary>
    public static string NotFoundMessage(string boneName) => boneName + " not found";
}
