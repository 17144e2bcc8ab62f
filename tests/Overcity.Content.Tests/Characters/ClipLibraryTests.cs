/*
 * Checks the clip library at three levels: the curves as data, the poses they give a dressed
 * figure, and the gallery that steps through them. ClipLibraryTests reads curves straight from the
 * registered assets and opens no scene. ClipPoseTests opens the gallery scene, stops its clock and
 * plays clips at chosen times on one animator. ClipGalleryTests drives the same scene by key
 * presses and lets the clock run. Each host is made for a single test and disposed with it.
 */
using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Characters.Clips;
using Overcity.Content.Data;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Data.Database;

namespace Overcity.Content.Tests.Characters;

public class ClipLibraryTests
{
    private static HeadlessHost Registered()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        return host;
    }

    private static ClipLibrary LibraryOf(HeadlessHost host) => host.Runtime.Assets.Get<ClipLibrary>(ClipLibrary.AssetName);

    [Fact]
    public void EveryClipUsesOnlyTheAvatarsBones_HasKeysFiniteAndClosesItsLoop()
    {
        using var host = Registered();
        var library = LibraryOf(host);
        var avatar = host.Runtime.Assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        Assert.Empty(library.Problems(avatar));
        foreach (var e in library.Entries)
        {
            Assert.True(e.Clip.Length > 0f, e.Name);
            Assert.NotEmpty(e.Clip.Curves);
            // The clip fetched by asset name must be the very object the entry holds, so both
            // routes lead to one instance.
            Assert.Same(e.Clip, host.Runtime.Assets.Get<AnimationClip>(ClipLibrary.ClipAsset(e.Name)));
        }
    }

    /// <summary>
    /// Each clip is built to break a single rule, because the test expects a list of exactly one
    /// message.
    /// </summary>
    public static TheoryData<string, AnimationClip, string> BadClips()
    {
        // The curve runs from 0 at the start to 4 at the end, so the loop jumps by 4 when it
        // starts over, the figure the message quotes.
        var loop = new AnimationClip("Sway", 1f, loop: true);
        loop.BoneRotation(HumanoidBone.Chest, Curve.Linear(0, 0, 1, 4), null, null);
        var one = new AnimationClip("Nod", 1f);
        one.BoneRotation(HumanoidBone.Head, new Curve(new Keyframe(0, 10)), null, null);
        var nan = new AnimationClip("Shrug", 1f);
        nan.BoneRotation(HumanoidBone.LeftShoulder, null, null, new Curve(new Keyframe(0, 0), new Keyframe(1, float.NaN)));
        var tail = new AnimationClip("Wag", 1f);
        tail.BoneRotation(HumanoidBone.Jaw, Curve.Linear(0, 0, 1, 10), null, null);
        return new()
        {
            { "loop that does not close", loop, "clip Sway, bone Chest, BoneRotation x: the loop does not close (4 apart)" },
            { "one key", one, "clip Nod, bone Head, BoneRotation x: 1 key(s), at least two wanted" },
            { "not a number", nan, "clip Shrug, bone LeftShoulder, BoneRotation z: a key is not a finite number" },
            { "a bone the avatar lacks", tail, "clip Wag, bone Jaw: the avatar has no such bone" },
        };
    }

    [Theory]
    [MemberData(nameof(BadClips))]
    public void ABadClipIsReportedByClipAndBone(string fault, AnimationClip clip, string message)
    {
        // The fault text only names the case in the test results; asserting on it gives the
        // parameter a use.
        Assert.NotNull(fault);
        Assert.Equal([message], ClipLibrary.Problems(clip, HumanoidRig.CreateAvatar("Rig")));
    }

    [Theory]
    [InlineData("Walk", 1.0f, 2.0f)]
    [InlineData("Run", 2.5f, 4.5f)]
    [InlineData("Sprint", 4.5f, 7.5f)]
    [InlineData("TiredWalk", 0.6f, 1.3f)]
    [InlineData("Walk1", 1.0f, 1.8f)]
    [InlineData("Walk2", 1.0f, 1.8f)]
    [InlineData("WalkToDoor", 0.8f, 1.8f)]
    public void ForwardClipsCarryTheBodyAheadByAPlausibleStep(string name, float slowest, float fastest)
    {
        using var host = Registered();
        var entry = LibraryOf(host).Find(name)!.Value;
        Assert.True(entry.HasRootMotion, name);
        // Component 2 is the forward axis, Z. A clip without this curve fails here with an
        // exception, since nothing checks for null.
        var travel = entry.Clip.HipsPositionCurve!.Components[2]!;
        float metres = travel.Evaluate(entry.Clip.Length) - travel.Evaluate(0f);
        float speed = metres / entry.Clip.Length;
        Assert.InRange(speed, slowest, fastest);
        // A loop is two steps; a one-shot walk is judged as one.
        float step = entry.Clip.Loop ? metres / 2 : speed;
        // A loop of 2 m lasting 0.8 s goes at 2.5 m/s and has a step of 1 m; a one-shot clip has
        // its metres per second held to this same range.
        Assert.InRange(step, 0.5f, 2.5f);
    }

    [Theory]
    [InlineData("GetOut", -1)]
    [InlineData("GetOutMirror", 1)]
    [InlineData("JumpOut", -1)]
    [InlineData("JumpOutMirror", 1)]
    public void LeavingASeatCarriesTheBodyOutOfItsDoor(string name, int side)
    {
        using var host = Registered();
        var clip = LibraryOf(host).Get(name);
        var x = clip.HipsPositionCurve!.Components[0]!;
        float metres = x.Evaluate(clip.Length) - x.Evaluate(0f);
        // Component 0 is X, positive to the figure's right, so -1 is a door on the left and 1 one
        // on the right. Sign gives 0 for a clip that ends where it began, which matches neither.
        Assert.Equal(side, MathF.Sign(metres));
        Assert.InRange(MathF.Abs(metres), 0.5f, 2.5f);
        Assert.False(clip.Loop);
    }

    [Fact]
    public void TheStridesOfTheBlendMoveTheWayTheyAreSet()
    {
        using var host = Registered();
        var library = LibraryOf(host);
        foreach (var (name, at) in ClipLibrary.LocomotionBlend)
        {
            var clip = library.Get(name);
            var p = clip.HipsPositionCurve?.Components;
            // A missing curve counts as no travel. Only the value at the clip's end is read, so
            // its sign is the direction of travel as long as the curve starts at 0.
            float x = p?[0] is { } cx ? cx.Evaluate(clip.Length) : 0f, z = p?[2] is { } cz ? cz.Evaluate(clip.Length) : 0f;
            // A blend place of (0, 1) would need X to end at exactly 0 and Z above 0: even a tiny
            // sideways drift has a sign and fails.
            Assert.Equal(MathF.Sign(at.X), MathF.Sign(x));
            Assert.Equal(MathF.Sign(at.Y), MathF.Sign(z));
        }
    }

    [Theory]
    [InlineData(ClipKind.Locomotion, "Idle,Walk,Run,Sprint,TurnLeft,TurnRight,TiredWalk,TiredIdle,Idle1,Walk1,Idle2,Walk2,FightIdle,LookAround")]
    [InlineData(ClipKind.Air, "JumpStart,JumpLegLeft,JumpLegRight,Fall,Land,HardLand,Glide")]
    [InlineData(ClipKind.Water, "Swim,SwimFast,Dive,TreadWater")]
    [InlineData(ClipKind.Fighting, "IdleFist,PunchStep,PunchStraight,Kick,MeleeHitted1,MeleeHitted2")]
    [InlineData(ClipKind.Vehicle, "WalkToDoor,Sit,SitMirror,Drive,GetOut,GetOutMirror,JumpOut,JumpOutMirror,Eject,deadInCar,deadExit")]
    [InlineData(ClipKind.Reaction, "Die,StandUp,StandUpFromChest")]
    public void TheNamesOtherCodeLooksUpAreThere(ClipKind kind, string names)
    {
        using var host = Registered();
        var library = LibraryOf(host);
        // Find gives a nullable entry and null equals no kind, so a missing clip fails just as one
        // filed under the wrong kind does.
        foreach (var name in names.Split(',')) Assert.Equal(kind, library.Find(name)?.Kind);
        Assert.All(library.Of(ClipKind.Fighting).Where(e => e.Name.StartsWith("MeleeHitted", StringComparison.Ordinal)), e => Assert.Equal(ClipLibrary.HittedTag, e.Tag));
        Assert.Throws<KeyNotFoundException>(() => library.Get("Moonwalk"));
    }

    [Fact]
    public void TheHitRecordsAndPreviewNamesResolveToClips()
    {
        using var host = Registered();
        var library = LibraryOf(host);
        var hits = host.Runtime.Assets.Get<HitAnimationDataBase>(GameData.AssetName(nameof(DatabaseManager.HitAnimationDataBase)));
        Assert.Equal(4, hits.Entities.Count);
        foreach (var hit in hits.Entities) Assert.Equal(ClipKind.Reaction, library.Find(hit.AnimName)?.Kind);
        foreach (var name in (string[])["Hats", "Jacket", "Pants", "General", "Preview1", "Preview2"])
            Assert.Equal(ClipKind.Preview, library.Find(name)?.Kind);
        foreach (var slot in ClipGalleryScene.Grid.SelectMany(s => s)) Assert.NotNull(library.Find(slot));
    }
}

/// <summary>Poses read off the dressed figure of the clip gallery, its animator holding the clip at a chosen time.</summary>
public sealed class ClipPoseTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case gets a freshly opened scene
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Animator animator;

    public ClipPoseTests()
    {
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, ClipGalleryScene.Name);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(ClipGalleryScene.Name) is { IsLoaded: true }));
        host.Step(2);
        var gallery = host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponentInChildren<ClipGallery>()).First(g => g is not null)!;
        // With the gallery's own player switched off, only the tests choose what the animator
        // plays.
        gallery.Single!.Enabled = false;
        animator = gallery.Single.Object.GetComponent<Animator>()!;
        // Time stands still, so the pose is the clip's at exactly the time played.
        host.Runtime.Clock.TimeScale = 0f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Where <paramref name="bone"/> is, in the figure's own space (metres; +Z ahead, +X to its right, 0 the ground).</summary>
    private Vector3 At(string clip, float normalizedTime, HumanoidBone bone)
    {
        // The frame after Play lets the animator put the pose on the bones before they are read.
        // Every call replaces the pose of the one before, but the returned position is a value and
        // stays as it was.
        animator.Play(clip, 0, normalizedTime);
        host.Step(1);
        return animator.Transform.InverseTransformPoint(animator.GetBoneTransform(bone)!.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void IdleStandsWithBothFeetOnTheGround(float time)
    {
        // The ankle bone sits above the sole, so standing on the ground means its height in the
        // rest pose, give or take 2 cm.
        float ankle = HumanoidRig.RestPosition(HumanoidBone.LeftFoot).Y;
        Assert.InRange(At("Idle", time, HumanoidBone.LeftFoot).Y, ankle - 0.02f, ankle + 0.02f);
        Assert.InRange(At("Idle", time, HumanoidBone.RightFoot).Y, ankle - 0.02f, ankle + 0.02f);
    }

    [Fact]
    public void ThePistolAimHoldsTheRightHandInFrontOfTheChestAtShoulderHeight()
    {
        var hand = At("AimPistol", 0f, HumanoidBone.RightHand);
        var shoulder = At("AimPistol", 0f, HumanoidBone.RightUpperArm);
        var chest = At("AimPistol", 0f, HumanoidBone.Chest);
        Assert.InRange(hand.Y, shoulder.Y - 0.1f, shoulder.Y + 0.1f);
        Assert.True(hand.Z > chest.Z + 0.35f, $"hand {hand}, chest {chest}");
        Assert.InRange(hand.X, chest.X - 0.05f, chest.X + 0.25f);
    }

    [Fact]
    public void TheKickIsTaggedAndItsFootIsFurthestOutAtItsLandingTime()
    {
        var library = host.Runtime.Assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        Assert.Equal(ClipLibrary.KickTag, library.Find("Kick")!.Value.Tag);
        animator.Play("Kick", 0, 0.1f);
        host.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsTag("ForceKick"));
        float best = float.MinValue, bestAt = 0f;
        // Samples the clip at 101 times, 0 to 1 in steps of 0.01. The strict comparison keeps the
        // earliest of equal reaches, and the tolerance of 0.02 below is two samples either way.
        for (int i = 0; i <= 100; i++)
        {
            float reach = At("Kick", i / 100f, HumanoidBone.RightFoot).Z;
            if (reach > best) (best, bestAt) = (reach, i / 100f);
        }
        Assert.InRange(bestAt, FightClips.KickLands - 0.02f, FightClips.KickLands + 0.02f);
        Assert.True(best > 0.6f, $"the foot reaches {best} m");
    }
}

public class ClipGalleryTests
{
    /// <summary>
    /// One frame down and one frame up, so that pressing the same key again reads as a new press.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step(1);
        host.Runtime.Input.SetKey(key, false);
        host.Step(1);
    }

    [Fact]
    public void TheArrowsStepThroughTheLibrary_TabShowsTheSixteen_AndEveryClipPlaysWithoutAWarning()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, ClipGalleryScene.Name);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(ClipGalleryScene.Name) is { IsLoaded: true }));
        host.Step(2);
        var gallery = host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponentInChildren<ClipGallery>()).First(g => g is not null)!;
        var library = gallery.Library!;

        // The gallery starts on the first clip, so one step back wraps to the last. The two steps
        // on then go from the last to entry 0 and on to entry 1.
        Press(host, ClipGalleryScene.PreviousKey);
        Assert.Equal(library.Entries[^1].Name, gallery.Single!.Current);
        Press(host, ClipGalleryScene.NextKey);
        Press(host, ClipGalleryScene.NextKey);
        Assert.Equal(library.Entries[1].Name, gallery.Single.Current);
        Assert.Equal(library.Entries[1].Name, gallery.Single.Object.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);

        // As many presses as there are entries make a full round back to entry 1. Each clip gets
        // about eight frames: two within Press and six here.
        for (int i = 0; i < library.Entries.Count; i++)
        {
            Press(host, ClipGalleryScene.NextKey);
            host.Step(6);
        }
        Press(host, ClipGalleryScene.GridKey);
        Assert.True(gallery.ShowsGrid && gallery.Grid!.ActiveSelf && !gallery.Single.Object.ActiveSelf);
        host.RunFor(6);
        // Single demands that exactly one grid player has several clips, and after six seconds it
        // must be showing one from the last slot.
        var previews = gallery.Grid.GetComponentsInChildren<ClipPlayer>().Single(p => p.Clips.Length > 1);
        Assert.Contains(previews.Current, ClipGalleryScene.Grid[^1]);
        Press(host, ClipGalleryScene.GridKey);
        Assert.False(gallery.ShowsGrid);
        Assert.Empty(host.Captured.Warnings);
        Assert.Empty(host.Captured.Errors);
    }
}
