/*
 * Checks how humanoid bones are named, numbered and found in a model. Parse turns a name into a
 * HumanoidBone, and that value's number is the index into the array Avatar.Resolve fills by
 * following the mapped paths. For a bone the model lacks, Resolve and FindBone answer null, while
 * GetBone takes a name and throws.
 */
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Animation;

public class AvatarTests
{
    [Theory]
    [InlineData("Chest", HumanoidBone.Chest)]
    [InlineData("Hips", HumanoidBone.Hips)]
    [InlineData("LeftToes", HumanoidBone.LeftToes)]
    [InlineData("UpperChest", HumanoidBone.UpperChest)]
    public void BoneNamesParseToTheirStoredIds(string name, HumanoidBone bone) => Assert.Equal(bone, HumanoidBones.Parse(name));

    /// <summary>
    /// Matching is by exact case. "8" and "LastBone" are refused as well, though .NET's own enum
    /// parsing would accept both.
    /// </summary>
    [Theory]
    [InlineData("Elbow")]
    [InlineData("chest")]
    [InlineData("LastBone")]
    [InlineData("8")]
    [InlineData("")]
    public void ANameThatIsNoBoneFailsNamingIt(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => HumanoidBones.Parse(name));
        Assert.Contains($"\"{name}\"", e.Message);
    }

    [Fact]
    public void TheStoredIdsAreTheOnesRecordsUse()
    {
        // The numbers are pinned here, so reordering the enum fails this test.
        Assert.Equal([0, 1, 2, 5, 6, 8, 10, 19, 20, 55],
            new[] { HumanoidBone.Hips, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftFoot, HumanoidBone.RightFoot,
                HumanoidBone.Chest, HumanoidBone.Head, HumanoidBone.LeftToes, HumanoidBone.RightToes, HumanoidBone.LastBone }.Select(b => (int)b));
    }

    [Fact]
    public void BonesResolveByPath_AndOneTheModelLacksAnswersNoneOrFailsWithItsName()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Model");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform);
        var chest = new SceneObject("Chest");
        chest.Transform.SetParent(hips.Transform);
        // RightHand is mapped to a path where no object exists and Head is not mapped at all; both
        // count as missing.
        var avatar = new Avatar("Test").Map(HumanoidBone.Hips, "Hips").Map(HumanoidBone.Chest, "Hips/Chest").Map(HumanoidBone.RightHand, "Hips/Chest/Hand");

        var bones = avatar.Resolve(root);
        Assert.Same(hips.Transform, bones[(int)HumanoidBone.Hips]);
        Assert.Same(chest.Transform, bones[(int)HumanoidBone.Chest]);
        Assert.Null(bones[(int)HumanoidBone.RightHand]);
        Assert.Null(avatar.FindBone(root, HumanoidBone.Head));
        Assert.Null(avatar.FindBone(root, HumanoidBone.RightHand));
        Assert.Same(chest.Transform, avatar.GetBone(root, "Chest"));
        // A valid bone that the model lacks is an InvalidOperationException; a name that is no
        // bone is an ArgumentException.
        Assert.Equal("RightHand not found", Assert.Throws<InvalidOperationException>(() => avatar.GetBone(root, "RightHand")).Message);
        Assert.Contains("\"Elbow\"", Assert.Throws<ArgumentException>(() => avatar.GetBone(root, "Elbow")).Message);
    }
}
