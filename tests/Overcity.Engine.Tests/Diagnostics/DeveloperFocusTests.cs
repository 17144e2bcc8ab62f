using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Diagnostics;

public class DeveloperFocusTests
{
    private static readonly Vector3 Player = new(10f, 0f, -20f);
    private static readonly Vector3 Camera = new(300f, 40f, 80f);

    public static TheoryData<string, bool, bool> Cases => new()
    {
        { "flying in a development build", true, true },
        { "a release build", false, false },
    };

    /// <summary>Only a development build's flight moves the focus; a release build keeps the game's whatever flies.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_focus_is_the_flying_thing_only_in_a_development_build(string what, bool developmentBuild, bool flies)
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { IsDevelopmentBuild = developmentBuild });
        var focus = DeveloperFocus.Of(host.Runtime);
        Assert.Equal(Player, focus.Or(Player));
        var camera = new SceneObject("Flying");
        camera.Transform.Position = Camera;
        focus.Flying = camera.Transform;
        host.Step();
        Assert.True(focus.IsFlying == flies, what);
        Assert.Equal(flies ? Camera : Player, focus.Or(Player));
    }

    [Fact]
    public void A_flying_thing_switched_off_or_destroyed_is_no_focus()
    {
        using var host = new HeadlessHost();
        var focus = DeveloperFocus.Of(host.Runtime);
        var camera = new SceneObject("Flying");
        camera.Transform.Position = Camera;
        focus.Flying = camera.Transform;
        host.Step();
        camera.SetActive(false);
        Assert.Equal(Player, focus.Or(Player));
        camera.SetActive(true);
        Assert.Equal(Camera, focus.Or(Player));
        camera.Destroy();
        host.Step();
        Assert.Equal(Player, focus.Or(Player));
    }
}
