using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;

namespace Overcity.Content.Tests.Player.Walking;

/// <summary>The player gallery's walking stand-in: the keys aim, fire and reload through the movement and weapon IK.</summary>
public sealed class WalkingGalleryTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly PlayerGallery gallery;

    public WalkingGalleryTests()
    {
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, PlayerGalleryScene.Name);
        // Find answers null until the scene has its gallery, and the pattern is false on null, so
        // one wait covers both a missing and a half-built gallery.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == PlayerGalleryScene.Name && Find() is { IsSetUp: true }, 2000), "the gallery did not come up");
        gallery = Find()!;
        host.Step(5);
    }

    private static PlayerGallery? Find()
    {
        foreach (var o in Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<PlayerGallery>() is { } g) return g;
        return null;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Aiming_a_rifle_puts_both_hands_on_it_along_the_look_and_a_reload_lets_the_left_hand_go()
    {
        var walking = gallery.Walking!;
        Assert.False(walking.Started);
        // Down for one frame, then up: a single press, which must select the weapon at index 1.
        host.Runtime.Input.SetKey(PlayerGalleryScene.WeaponKey, true);
        host.Step();
        host.Runtime.Input.SetKey(PlayerGalleryScene.WeaponKey, false);
        walking.AimHeld = true;
        host.Step(60);
        Assert.True(walking.Started);
        Assert.Equal(PlayerGalleryScene.Weapons[1], ((Overcity.Game.Data.Records.WeaponInfo)walking.RangeWeapon!).WeaponName);
        var ik = walking.IK!;
        Assert.Equal((1f, 1f, 1f), (ik.RightHandIKWeight, ik.LeftHandIKWeight, ik.LookAtIKWeight));
        var model = gallery.Complex!.GetModelHelper()!;
        var hand = model.GetBoneTransform(HumanoidBone.RightHand)!;
        var points = ik.IKPoints!;
        Assert.InRange(Vector3.Distance(hand.Position, points.RightHandPoint!.Position), 0f, 0.05f);
        Assert.InRange(Vector3.Distance(model.GetBoneTransform(HumanoidBone.LeftHand)!.Position, points.LeftHandPoint!.Position), 0f, 0.05f);
        // The barrel (the hand's forward) along the aim.
        Assert.InRange(Vector3.Dot(hand.Forward, points.WeaponPivot!.Forward), 0.98f, 1.001f);

        walking.ReloadAsked = true;
        host.Step(20);
        // 20 frames are 0.4 s into the reload; 3 s more see it finished and the hand back.
        Assert.Equal(0f, ik.LeftHandIKWeight, 3);
        host.RunFor(3);
        Assert.Equal(1f, ik.LeftHandIKWeight, 3);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }
}
