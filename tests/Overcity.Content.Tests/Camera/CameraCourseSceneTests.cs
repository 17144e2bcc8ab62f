/*
 * Runs the camera course scene without a display at 0.02 s a frame, once with a 14 s run and once
 * with an 8 s run, until the scene's mover has finished. The verdict is the judge component's:
 * checkpoints passed and frames spent in blockers. The rig has to be up first, because the mover,
 * the judge and the current mode are looked up straight after that wait.
 */
using Overcity.Content.Cameras;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;

namespace Overcity.Content.Tests.Cameras;

public sealed class CameraCourseSceneTests
{
    private static T? Find<T>(HeadlessHost host, string name) where T : Component =>
        host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).FirstOrDefault(o => o.Name == name)?.GetComponent<T>();

    [Theory]
    [InlineData(14f)]
    [InlineData(8f)]
    public void The_basic_mode_passes_every_checkpoint_and_never_enters_a_blocker(float runSeconds)
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, CameraCourseScene.Name);
        Assert.True(host.RunUntil(() => Find<CameraManager>(host, CameraRigContent.RigName) is { IsActiveAndEnabled: true }, 600), "the course did not come up");
        var mover = Find<CoursePathMover>(host, CameraCourseScene.TargetName)!;
        var judge = Find<CameraCourseJudge>(host, CameraCourseScene.JudgeName)!;
        mover.RunSeconds = runSeconds;
        Assert.Equal(CameraBehaviourNames.BasicCameraName, SceneContext.Instance.GetBean<ICameraManager>().GetCurrentMode()!.GetName());

        // The frame limit follows the run: 14 s at 0.02 s is about 700 frames, and 100 more are
        // allowed.
        Assert.True(host.RunUntil(() => mover.Finished, (int)(runSeconds / 0.02f) + 100));
        host.RunFor(4);

        Assert.Equal(CameraCourseScene.Checkpoints.Length, judge.PassedCount);
        Assert.Equal(0, judge.FramesInBlockers);
        Assert.Empty(host.Captured.Errors);
    }
}
