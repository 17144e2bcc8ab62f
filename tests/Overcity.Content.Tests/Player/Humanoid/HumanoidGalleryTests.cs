/*
 * Plays the gallery scene through keyboard and mouse input alone, in one headless run of 260
 * frames. Input is set before each host step so that the same frame sees it; the loop keeps the
 * gallery once found and notes a jump, and the outcome is checked at the end.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;

namespace Overcity.Content.Tests.Player.Humanoid;

public class HumanoidGalleryTests
{
    [Fact]
    public void The_scripted_run_jump_and_click_end_in_a_blow_on_the_dummy_beside_the_body()
    {
        // The window's script: W held from frame 30 to 200, Space at 150, a click at 220, at 60 frames a second.
        using var host = new HeadlessHost(1f / 60f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, HumanoidGalleryScene.Name);
        var input = host.Runtime.Input;
        bool jumped = false;
        HumanoidGallery? gallery = null;
        for (int frame = 1; frame <= 260; frame++)
        {
            input.SetKey(Key.W, frame is >= 30 and <= 200);
            input.SetKey(Key.Space, frame == 150);
            // The click lasts one frame and leaves 40 more, about 0.67 s, for the blow to land.
            input.SetMouseButton(MouseButton.Left, frame == 220);
            host.Step();
            gallery ??= FindGallery();
            // Only frames 151 to 169 count, so being off the ground at another time isn't taken
            // for the jump.
            if (gallery?.Movement is { } movement && frame > 150 && frame < 170 && !movement.IsOnGround()) jumped = true;
        }

        Assert.NotNull(gallery?.Parts);
        Assert.True(jumped, "Space should jump");
        var dummy = gallery!.Dummy!;
        Assert.Equal(1, dummy.HitsTaken);
        Assert.InRange(Vector3.Distance(gallery.Parts!.Body.Position, dummy.Transform.Position), 0.4f, 1.2f);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }

    private static HumanoidGallery? FindGallery()
    {
        foreach (var o in Overcity.Engine.Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<HumanoidGallery>() is { } g) return g;
        return null;
    }
}
