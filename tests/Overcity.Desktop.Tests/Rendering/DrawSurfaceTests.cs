/*
 * Checks which renderers may be drawn together. DrawSurface.Of turns a renderer into a key, and
 * InstanceGroups joins draws whose keys are equal, so body and trim colours must both be part of
 * that key.
 */
using Overcity.Desktop.Rendering;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class DrawSurfaceTests
{
    private static MeshRenderer Painted(Material material, Color? body, Color? trim)
    {
        var r = new SceneObject("Car").AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
        r.Overrides.Color = body;
        r.Overrides.SecondColor = trim;
        return r;
    }

    [Fact]
    public void Copies_of_one_mesh_share_a_draw_only_when_their_body_and_trim_agree()
    {
        using var host = new HeadlessHost(0.02f);
        var paint = new Material("Paint");
        var red = Color.FromHex("#C02020");
        var instances = new InstanceGroups<DrawSurface>(8);
        // The draws are numbered 0 to 3 in this order, and only the trim differs between them.
        foreach (var r in (MeshRenderer[])[Painted(paint, red, Color.White), Painted(paint, red, Color.Black), Painted(paint, red, Color.White), Painted(paint, red, null)])
            instances.Add(DrawSurface.Of(r, 1f));

        // Draws 0 and 2 have equal colours and form one group, with 2 following 0. Draw 1 has
        // another trim, and draw 3 has none, which does not count as equal to white.
        Assert.Equal(2, instances.GroupSize(0));
        Assert.Equal(2, instances.Next(0));
        Assert.Equal(1, instances.GroupSize(1));
        Assert.Equal(1, instances.GroupSize(3));
        Assert.NotEqual(DrawSurface.Of(Painted(paint, red, Color.White), 1f), DrawSurface.Of(Painted(paint, red, Color.Black), 1f));
    }
}
