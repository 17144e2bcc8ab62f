/*
 * Checks the world-space bounds of a sprite and the layers a fresh camera draws. The first test
 * places a sprite under a scaled parent and reads its bounds flat, then as a billboard. The second
 * reads the default culling mask. Both open a headless host before creating scene objects.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Rendering;

public sealed class SpriteRendererTests
{
    [Fact]
    public void A_flat_sprite_s_bounds_are_its_scaled_quad_where_it_lies_and_a_billboard_s_hold_it_whichever_way_it_faces()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Icon");
        parent.Transform.Position = new Vector3(10, -99, 20);
        parent.Transform.LocalScale = new Vector3(4);
        var child = new SceneObject("Sprite");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // Lying on the ground: its X-Y plane turned onto the world's X-Z plane.
        child.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        // The parent's scale of 4 turns the size (2, 1) into 8 by 4. Lying flat, it spans x 6 to
        // 14 and z 18 to 22, so z 21.9 is inside and 22.1 outside.
        var sprite = child.AddComponent<SpriteRenderer>();
        sprite.Billboard = false;
        sprite.Size = new Vector2(2, 1);

        Assert.Equal(new Vector2(8, 4), sprite.WorldSize);
        var flat = sprite.WorldBounds;
        Assert.Equal(new Vector3(10, -99, 20), flat.Center);
        Assert.Equal(8, flat.Size.X, 0.001f);
        Assert.Equal(0, flat.Size.Y, 0.001f);
        Assert.Equal(4, flat.Size.Z, 0.001f);
        Assert.True(flat.Contains(new Vector3(13.9f, -99, 21.9f)));
        Assert.False(flat.Contains(new Vector3(10, -99, 22.1f)));

        // A billboard may turn any way, so its bounds are a cube with the quad's diagonal as edge:
        // √(8² + 4²), about 8.94.
        sprite.Billboard = true;
        Assert.Equal(new Vector3(new Vector2(8, 4).Length()), sprite.WorldBounds.Size);
    }

    [Fact]
    public void Cameras_leave_the_map_layer_out_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        Assert.False(Layers.InMask(Layers.Map, camera.CullingMask));
        Assert.True(Layers.InMask(Layers.Default, camera.CullingMask) && Layers.InMask(Layers.Debris, camera.CullingMask));
        Assert.Equal("Map", Layers.NameOf(Layers.Map));
    }
}
