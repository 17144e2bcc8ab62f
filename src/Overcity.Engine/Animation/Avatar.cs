using Overcity.Engine.Objects;

namespace Overcity.Engine.Animation;

/// <summary>
/// Which transform under a model's root plays which humanoid bone: a path of child names from the root
/// ("Hips/Spine/Chest"). One avatar serves every copy of a model, so it holds paths, not transforms.
/// </summary>
public sealed class Avatar(string name)
{
    private readonly string?[] paths = new string?[HumanoidBones.Count];

    public string Name { get; } = name;

    public Avatar Map(HumanoidBone bone, string path)
    {
        if (!HumanoidBones.IsBone(bone)) throw new ArgumentOutOfRangeException(nameof(bone), $"avatar {Name}: {bone} is not a bone");
        if (string.IsNullOrEmpty(path)) throw new ArgumentException($"avatar {Name}: empty path for {bone}", nameof(path));
        paths[(int)bone] = path;
        return this;
    }

    public string? PathOf(HumanoidBone bone) => HumanoidBones.IsBone(bone) ? paths[(int)bone] : null;

    public bool Maps(HumanoidBone bone) => PathOf(bone) is not null;

    /// <summary>The mapped bones in id order.</summary>
    public IEnumerable<HumanoidBone> MappedBones
    {
        get
        {
            for (int i = 0; i < paths.Length; i++)
                if (paths[i] is not null) yield return (HumanoidBone)i;
        }
    }

    /// <summary>The model's bone transforms indexed by bone id; a bone unmapped or missing from this model is null.</summary>
    public Transform?[] Resolve(SceneObject root)
    {
        var bones = new Transform?[HumanoidBones.Count];
        for (int i = 0; i < paths.Length; i++)
            if (paths[i] is { } path) bones[i] = root.Transform.Find(path);
        return bones;
    }

    /// <summary>The model's transform for that bone, or none when the avatar does not map it or the model lacks it.</summary>
    public Transform? FindBone(SceneObject root, HumanoidBone bone) => PathOf(bone) is { } path ? root.Transform.Find(path) : null;

    /// <summary>The model's transform for that bone; a bone the model lacks fails with its name followed by " not found".</summary>
    public Transform GetBone(SceneObject root, HumanoidBone bone) =>
        FindBone(root, bone) ?? throw new InvalidOperationException(HumanoidBones.NotFoundMessage(bone.ToString()));

    /// <summary>As <see cref="GetBone(SceneObject, HumanoidBone)"/> for a bone named in a record; a name that is no bone fails naming it.</summary>
    public Transform GetBone(SceneObject root, string boneName) => GetBone(root, HumanoidBones.Parse(boneName));

    public override string ToString() => $"Avatar {Name}";
}
