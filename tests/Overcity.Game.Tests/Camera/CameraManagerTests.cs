/*
 * Runs CameraManager in a small headless scene and checks modes, targets, sensitivity, the focus
 * ray, effects, fading and start-up errors. Most tests build a CameraWorld, whose constructor
 * loads the scene and runs one frame, so they begin with hard follow already driving the camera.
 * They then change the target, input or settings and call Host.Step, which is one frame and one
 * fixed step of 0.02 s, before reading the result. The start-up failures use RigAlone instead,
 * which can leave out the camera or add components before the scene starts.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Services.Quality;

namespace Overcity.Game.Tests.Cameras;

public sealed class CameraManagerTests
{
    [Fact]
    public void Start_up_makes_hard_follow_current_sets_the_clip_distances_and_sets_them_again_after_a_quality_change()
    {
        // A start away from the origin shows that the camera was really moved to its target.
        using var w = new CameraWorld(new Vector3(3, 1, 4));
        Assert.Empty(w.World.Log.Warnings);
        Assert.Empty(w.World.Log.Errors);
        Assert.IsType<HardFollowBehaviour>(w.Manager.GetCurrentMode());
        // Hard follow and the recording mode, both found under the rig object.
        Assert.Equal(2, w.Manager.Behaviours.Count);
        Assert.Equal(200f, w.GameCamera.FarClip);
        // The low-city camera starts 20 m before the game camera ends, so the two ranges overlap:
        // 200 - 20 = 180 here, 400 - 20 = 380 after the preset change.
        Assert.Equal(180f, w.Manager.LowCityCamera!.NearClip);
        Assert.Equal(1500f, w.Manager.LowCityCamera.FarClip);
        // Hard follow: exactly on the target, at the plain field of view.
        Assert.Equal(w.Target.Transform.Position, w.GameCamera.Transform.Position);
        Assert.Equal(60f, w.GameCamera.FieldOfView);
        Assert.Equal(60f, w.Manager.LowCityCamera.FieldOfView);

        w.Quality.Presets.Add(new QualityPreset { Name = "Far", MaxFarClipPlane = 400f });
        // The added preset is the second in the list, hence index 1.
        w.Quality.ApplyPreset(1);
        Assert.Equal(400f, w.GameCamera.FarClip);
        Assert.Equal(380f, w.Manager.LowCityCamera.NearClip);
    }

    [Fact]
    public void Sensitivity_defaults_to_one_clamps_on_set_scales_new_input_only_and_is_read_again_when_play_resumes()
    {
        using var w = new CameraWorld();
        var m = w.Manager;
        Assert.Equal(1f, m.GetCameraSensitivity());
        Assert.True(m.UseAimAssist);
        // The setter holds the value between 0.05 and 1 and stores the held value, not the one
        // passed in.
        m.SetCameraSensitivity(2f);
        Assert.Equal(1f, m.GetCameraSensitivity());
        // The fallback of -1 lies outside the range, so a value that was never saved fails the
        // check.
        Assert.Equal(1f, w.Preferences.LoadValue(CameraManager.CameraSensitivityKey, -1f));
        m.SetCameraSensitivity(0f);
        Assert.Equal(0.05f, m.GetCameraSensitivity());
        Assert.Equal(0.05f, w.Preferences.LoadValue(CameraManager.CameraSensitivityKey, -1f));

        m.SetMode(RecordingMode.ModeName, false);
        m.SetCameraSensitivity(0.5f);
        w.Input.RaiseInputEvent(InputType.Horizontal, 0.3f);
        w.Host.Step();
        // The sensitivity is applied when the input arrives: 0.3 * 0.5 = 0.15.
        Assert.Equal(0.15f, w.Recording.LastInput.X, 5);
        m.SetCameraSensitivity(1f);
        w.Host.Step();
        // No new input was raised, so the value scaled earlier stays; scaling at read time would
        // give 0.3 here.
        Assert.Equal(0.15f, w.Recording.LastInput.X, 5);

        // The settings screen stores what it likes; resuming play reads it as stored.
        w.Preferences.SaveValue(CameraManager.CameraSensitivityKey, 3f);
        w.Preferences.SaveValue(CameraManager.UseAimAssistKey, false);
        // The end of a pause makes the manager read both keys again; 3 is kept although the setter
        // would cut it to 1.
        w.Canvas.RaiseEvent<PauseDeactivateEvent>();
        Assert.Equal(3f, m.GetCameraSensitivity());
        Assert.False(m.UseAimAssist);
    }

    [Fact]
    public void The_focus_ray_finds_the_id_on_the_roots_it_hits_once_a_step_for_every_reader()
    {
        SceneObject withId = null!, part = null!, plain = null!;
        using var w = new CameraWorld(build: (b, _) =>
        {
            withId = b.Create("Crate");
            withId.Transform.Position = new Vector3(0, 0, 10);
            // The id sits on the root while the collider is on its child, so the ray has to look
            // it up from the root. Zero is a valid id; -1 means none.
            withId.AddComponent<FixedId>().Id = 0;
            part = b.Create("Lid", withId);
            part.AddComponent<BoxCollider>().Size = Vector3.One;
            plain = b.Create("Wall");
            plain.Transform.Position = new Vector3(0, 0, -10);
            plain.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        w.Host.RunFor(0.5);
        var focus = w.Manager.GetCameraFocus();
        Assert.True(focus.GotObject);
        Assert.Same(part.GetComponent<BoxCollider>(), focus.ObjectCollider);
        // Zero must not be mistaken for a missing id.
        Assert.Equal(0, focus.HittedId);
        // From the near plane.
        Assert.Equal(9.5f - w.GameCamera.NearClip, focus.RaycastHit.Distance, 2);

        // Three readers in one step share one ray.
        int rays = w.Manager.FocusRayCount;
        // The result is kept for the step, so asking again must not raise the count; the next step
        // adds exactly one ray.
        for (int i = 0; i < 3; i++) Assert.Equal(focus, w.Manager.GetCameraFocus());
        w.Host.Step();
        Assert.Equal(rays + 1, w.Manager.FocusRayCount);

        // A ray through a screen point is cast now and leaves the cache alone.
        var cached = w.Manager.GetCameraFocus();
        // The middle of the screen looks along the same line as the focus ray and so meets the
        // same crate.
        var screen = w.Manager.CastCameraRayByScreenPoint(new Vector2(w.GameCamera.PixelWidth / 2f, w.GameCamera.PixelHeight / 2f));
        Assert.Equal(0, screen.HittedId);
        Assert.Equal(cached, w.Manager.GetCameraFocus());
        Assert.Equal(rays + 1, w.Manager.FocusRayCount);

        // Turned round: a root without an id, then nothing.
        w.Target.Transform.Rotation = Rotations.Euler(0, 180, 0);
        w.Host.Step(2);
        focus = w.Manager.GetCameraFocus();
        Assert.True(focus.GotObject);
        Assert.Same(plain.GetComponent<BoxCollider>(), focus.ObjectCollider);
        // A hit and an id are separate answers: the wall has a collider but no id on its root.
        Assert.Equal(-1, focus.HittedId);
        w.Target.Transform.Rotation = Rotations.Euler(0, 90, 0);
        w.Host.Step(2);
        focus = w.Manager.GetCameraFocus();
        Assert.False(focus.GotObject);
        Assert.Null(focus.ObjectCollider);
        Assert.Equal(-1, focus.HittedId);
        // A miss must also clear the hit data, so nothing of the wall remains.
        Assert.Equal(default, focus.RaycastHit);
        // The map turns with the camera.
        Assert.Equal(90f, w.Map.Rotation, 2);
    }

    [Fact]
    public void The_current_mode_or_the_empty_name_only_change_the_config()
    {
        using var w = new CameraWorld();
        var m = w.Manager;
        m.SetMode(RecordingMode.ModeName, "Aim", false);
        // True tells the mode that the config comes with its activation; a later config change on
        // the running mode passes False.
        Assert.Equal(["activate", "config 'Aim' True"], w.Recording.Calls);
        // The target walks on, so the field-of-view multiplier climbs away from 1.
        for (int i = 0; i < 20; i++)
        {
            // Half a metre per step puts the curve at 1 + 0.5 = 1.5, and the multiplier climbs
            // towards that over several frames.
            w.Target.Transform.Position += new Vector3(0, 0, 0.5f);
            w.Host.Step();
        }
        float multiplier = m.FOVMultiplier;
        Assert.True(multiplier > 1.3f, $"the multiplier is {multiplier}");
        w.Recording.Calls.Clear();
        // A blend is asked for, but since the mode stays the same none may start.
        m.SetMode(RecordingMode.ModeName, "Default", true);
        m.SetMode("", "Ragdoll", true);
        // The exact list also proves that the mode was neither deactivated nor activated again.
        Assert.Equal(["config 'Default' False", "config 'Ragdoll' False"], w.Recording.Calls);
        Assert.False(m.IsBlending);
        Assert.True(m.FOVMultiplier >= multiplier - 0.01f, "a new field-of-view controller would start again at 1");

        // Back to a mode without a field of view of its own: exactly 60 from the next frame.
        w.Recording.Calls.Clear();
        // Returns to hard follow, the default mode.
        m.ResetMode();
        Assert.Equal(["deactivate"], w.Recording.Calls);
        w.Host.Step();
        Assert.Equal(1f, m.FOVMultiplier);
        Assert.Equal(60f, w.GameCamera.FieldOfView);
    }

    [Fact]
    public void A_name_no_mode_carries_throws_naming_it_and_the_mode_before_still_drives_the_camera()
    {
        using var w = new CameraWorld();
        w.Manager.SetMode(RecordingMode.ModeName, false);
        // The name has to be looked up before the running mode is let go, otherwise a wrong name
        // would leave the camera without a mode.
        var e = Assert.Throws<KeyNotFoundException>(() => w.Manager.SetMode(CameraBehaviourNames.DialogCameraName, true));
        Assert.Contains(CameraBehaviourNames.DialogCameraName, e.Message);
        Assert.Same(w.Recording, w.Manager.GetCurrentMode());
        Assert.DoesNotContain("deactivate", w.Recording.Calls);
        // Moving the target shows that the old mode still works and is not merely still named as
        // current.
        w.Target.Transform.Position = new Vector3(5, 0, 5);
        w.Host.Step();
        Assert.Equal(new Vector3(5, 0, 5) + RecordingMode.Offset, w.GameCamera.Transform.Position);
    }

    [Fact]
    public void A_target_change_answers_the_old_target_and_blends_over_no_sooner_than_a_second()
    {
        SceneObject other = null!;
        using var w = new CameraWorld(build: (b, _) =>
        {
            other = b.Create("Other");
            other.Transform.Position = new Vector3(10, 0, 0);
        });
        var m = w.Manager;
        // The return value is the target followed until now, which lets a caller put it back
        // later.
        Assert.Same(w.Target.Transform, m.SetFollowTarget(other.Transform, true));
        Assert.True(m.IsBlending);
        w.Host.Step();
        // The new target is 10 m away, so a camera within 3 m of the origin cannot have jumped.
        Assert.True(Vector3.Distance(w.GameCamera.Transform.Position, Vector3.Zero) < 3f, "the blend starts from the old pose");
        int frames = 1;
        // The limit of 200 frames, 4 s, turns a blend that does not end into a failed check
        // instead of a hang.
        while (m.IsBlending && frames < 200)
        {
            w.Host.Step();
            frames++;
        }
        // The lower bound sits just under 1 s to allow for float rounding of 50 * 0.02.
        Assert.InRange(frames * 0.02f, 0.999f, 1.5f);
        Assert.Equal(other.Transform.Position, w.GameCamera.Transform.Position);
        // Null is accepted as a target, and the previous one is still returned.
        Assert.Same(other.Transform, m.SetFollowTarget(null, false));
        // No target: the camera holds still.
        w.Host.Step(3);
        Assert.Equal(other.Transform.Position, w.GameCamera.Transform.Position);
    }

    [Fact]
    public void The_speed_is_measured_from_the_new_target_so_a_far_target_change_does_not_widen_the_view()
    {
        SceneObject far = null!;
        // Started 400 m from the origin, and changed to a target 400 m further: neither reads as a run.
        using var w = new CameraWorld(new Vector3(400, 0, 0), build: (b, _) =>
        {
            far = b.Create("Far");
            far.Transform.Position = new Vector3(800, 0, 0);
        });
        w.Manager.SetMode(RecordingMode.ModeName, false);
        float highest = 0f;
        for (int i = 0; i < 20; i++)
        {
            // The change comes in the middle of the run, once the speed has been measured for
            // several steps.
            if (i == 5) w.Manager.SetFollowTarget(far.Transform, false);
            w.Host.Step();
            // Keeps the peak, because a jump read as speed could widen the view for a few frames
            // and ease away before the loop ends.
            highest = MathF.Max(highest, w.Manager.FOVMultiplier);
        }
        Assert.Equal(1f, highest);
        Assert.Equal(0f, w.Manager.CameraTargetSpeed);
        Assert.Equal(60f, w.GameCamera.FieldOfView);
    }

    [Fact]
    public void The_followed_body_fades_as_the_camera_comes_close_and_gets_its_own_colour_back_on_a_target_change()
    {
        MeshRenderer body = null!;
        using var w = new CameraWorld(build: (b, _) =>
        {
            body = b.Create("Body Mesh").AddComponent<MeshRenderer>();
            body.Material = new Material("Shared Skin") { Color = new Color(0.8f, 0.5f, 0.2f) };
        });
        w.Manager.SetTransparencyAffectedMaterials([body]);
        w.Host.Step();
        // Hard follow sits on the target: distance 0, fully faded, the shared material untouched.
        Assert.Equal(0f, body.Overrides.Color!.Value.A);
        Assert.True(body.IsTransparent);
        Assert.Equal(1f, body.Material!.Color.A);
        // Setting the same target again counts as a change too: the overrides are removed and the
        // renderers are let go.
        w.Manager.SetFollowTarget(w.Target.Transform, false);
        Assert.Null(body.Overrides.Color);
        Assert.False(body.IsTransparent);
        w.Host.Step();
        // The camera is still at distance 0, so a renderer that was still held would have faded
        // again in this frame.
        Assert.Null(body.Overrides.Color);
    }

    [Fact]
    public void The_hit_shake_tilts_the_camera_and_narrows_the_view_over_the_mode()
    {
        using var w = new CameraWorld();
        w.Manager.StartCameraEffect(CameraEffect.Hit);
        w.Host.Step();
        // Hard follow alone would give 60 degrees and the target's exact rotation, so both
        // differences come from the effect laid over it.
        Assert.InRange(w.GameCamera.FieldOfView, 58f, 58.1f);
        Assert.True(Rotations.Angle(w.Target.Transform.Rotation, w.GameCamera.Transform.Rotation) > 3f);
        // One frame has already run, so this passes the half second the hit lasts.
        w.Host.RunFor(0.5);
        Assert.Equal(60f, w.GameCamera.FieldOfView);
        Assert.Equal(CameraEffect.None, w.Manager.Effects.CurrentEffect);
        Assert.True(Rotations.Angle(w.Target.Transform.Rotation, w.GameCamera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void With_the_camera_switched_off_the_frame_work_stands_still_and_the_focus_goes_on()
    {
        using var w = new CameraWorld();
        w.Manager.SetCameraState(false);
        Assert.False(w.GameCamera.Object.ActiveSelf);
        w.Target.Transform.Position = new Vector3(4, 0, 0);
        int rays = w.Manager.FocusRayCount;
        w.Host.Step(3);
        // The target has moved, but the camera keeps its old place until it is switched on again.
        Assert.Equal(Vector3.Zero, w.GameCamera.Transform.Position);
        // The focus ray belongs to the fixed step and is cast once in each, even though this test
        // does not ask for the focus.
        Assert.Equal(rays + 3, w.Manager.FocusRayCount);
        w.Manager.SetCameraState(true);
        w.Host.Step();
        Assert.Equal(new Vector3(4, 0, 0), w.GameCamera.Transform.Position);
    }

    [Fact]
    public void The_quality_presets_far_clip_is_an_error_until_a_preset_is_applied()
    {
        using var host = new Overcity.Engine.Hosting.HeadlessHost();
        var quality = new SceneObject("Quality").AddComponent<StandInQualityManager>();
        // No preset is current yet, so reading the far clip fails instead of returning a made-up
        // distance.
        Assert.Throws<IndexOutOfRangeException>(() => quality.GetMaxFarClipPlane());
        // An index without a preset is refused when it is applied.
        Assert.Throws<ArgumentOutOfRangeException>(() => quality.ApplyPreset(3));
    }

    /// <summary>A bare rig in a scene of its own over the scene-loading world, after one frame.</summary>
    private static Overcity.Game.Tests.World.SceneLoadingWorld RigAlone(bool addCamera, Action<SceneBuilder, SceneObject>? more = null)
    {
        var world = new Overcity.Game.Tests.World.SceneLoadingWorld(frameDelta: 0.02f, addServices: CameraRig.AddGlobalServices);
        world.Start();
        world.LoadScene("Rig Alone", b =>
        {
            var managers = b.Create("Managers");
            // Kept inactive while it is built, so its components do not start before the rig is
            // wired and handed to the scene context.
            managers.SetActive(false);
            CameraRig.Add(b, managers, b.Create("Target").Transform, addCamera: addCamera);
            // Runs before the managers object is registered, so whatever it adds is there when the
            // manager starts.
            more?.Invoke(b, managers);
            b.Create("Scene Context").AddComponent<Overcity.Game.Container.SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        world.Host.Step();
        return world;
    }

    [Fact]
    public void Without_a_camera_start_up_reports_it_and_every_frame_says_no_mode_is_set()
    {
        using var world = RigAlone(addCamera: false);
        // With the frame RigAlone has already run this makes three, and each must log the warning,
        // hence at least 3 below.
        world.Host.Step(2);
        Assert.Contains(world.Log.Errors, e => e.Message == CameraManager.NoCameraError);
        Assert.True(world.Log.Warnings.Count(x => x.Message == CameraManager.NoModeWarning) >= 3);
    }

    [Fact]
    public void Two_modes_of_one_name_fail_start_up_naming_it()
    {
        // Both components answer to the same mode name, although their objects are named
        // differently.
        using var world = RigAlone(addCamera: true, (b, managers) => b.Create("Second Hard Follow", managers).AddComponent<HardFollowBehaviour>());
        // The name may stand in the log message or in the exception attached to it, so both are
        // searched.
        Assert.Contains(world.Log.Errors, e => (e.Message + e.Exception).Contains($"named '{CameraBehaviourNames.HardFollowName}'"));
    }
}
