/*
 * Drives the player gallery scene by its keys, as a visitor would, and checks the dressed body,
 * its weapon and the ragdoll that replaces it. The constructor opens the scene and waits until the
 * gallery is set up, and each key press then takes two frames. The test is one sequence, since the
 * ragdoll is compared with where the standing body was.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Presenters;

namespace Overcity.Content.Tests.Player;

public sealed class PlayerGalleryTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly PlayerGallery gallery;

    public PlayerGalleryTests()
    {
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, PlayerGalleryScene.Name);
        // Opening doesn't bring the scene up at once. The name is tested first, so the search runs
        // only in the gallery's own scene, and the gallery must also report that it is set up.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == PlayerGalleryScene.Name && FindGallery() is { IsSetUp: true }, 2000), "the gallery did not come up");
        gallery = FindGallery()!;
        host.Step(10);
    }

    /// <summary>
    /// Looks only at the components of the root objects, and gives null while the scene has no
    /// gallery yet.
    /// </summary>
    private static PlayerGallery? FindGallery()
    {
        foreach (var o in Overcity.Engine.Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<PlayerGallery>() is { } g) return g;
        return null;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One frame with the key down and one with it up, so that a later press of the same key is
    /// seen as a new one.
    /// </summary>
    private void Press(Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void The_keys_dress_arm_and_unhat_the_body_and_the_ragdoll_takes_over_where_it_stood()
    {
        Assert.Empty(host.Captured.Errors);
        var complex = gallery.Complex!;
        var camera = SceneContext.Instance.GetBean<ICameraManager>();
        Assert.Same(complex.GetCameraTarget(), camera.GetFollowTarget());
        // Kept from before the ragdoll takes over, to compare with where the hips come to lie.
        var feet = complex.Transform.Position;
        Assert.InRange(feet.Y, -0.1f, 0.2f);

        Press(PlayerGalleryScene.OutfitKey);
        Press(PlayerGalleryScene.WeaponKey);
        Press(PlayerGalleryScene.HatKey);
        Assert.Equal(1, gallery.Outfit);
        // One press moves from the first weapon to the second, index 1. The suffix is part of the
        // name of an instantiated copy.
        Assert.Equal(WeaponModels.ModelName(PlayerGalleryScene.Weapons[1]) + "(Clone)", gallery.WeaponModel!.Name);
        Assert.Same(complex.GetModelHelper()!.WeaponPlaceholder, gallery.WeaponModel.Transform.Parent);
        // The hat is taken off by switching its slot's object off.
        Assert.False(complex.GetModelHelper()!.GetPlaceholder(ClothesSlot.Hat)!.Object.ActiveSelf);

        Press(PlayerGalleryScene.RagdollKey);
        var ragdoll = gallery.Ragdoll!;
        // The body falls and lies a while before the ragdoll actor gets it up again.
        Assert.True(host.RunUntil(() => ragdoll.GetModelHelper()?.GetBoneTransform(HumanoidBone.Hips)!.Position.Y < 0.5f, 150), "the body did not fall");
        host.Step(10);
        Assert.False(complex.Object.ActiveSelf);
        Assert.Same(ragdoll, gallery.Current);
        Assert.Same(ragdoll.cameraTarget, camera.GetFollowTarget());
        ragdoll.GetBodyPartPosRot(HumanoidBone.Hips, out var hips, out _);
        Assert.InRange(hips.Y, 0, 0.5f);
        Assert.InRange(Vector2.Distance(new(hips.X, hips.Z), new(feet.X, feet.Z)), 0, 2);
        Assert.Empty(host.Captured.Errors);
    }
}
