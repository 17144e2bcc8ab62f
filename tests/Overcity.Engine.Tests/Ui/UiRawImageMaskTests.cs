/*
 * Checks how raw images are grouped into batches when some carry a mask sprite. The helper adds
 * them in call order, which is also drawing order, and the test then reads the batches built for
 * the whole canvas.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Engine.Tests.Ui;

public sealed class UiRawImageMaskTests
{
    [Fact]
    public void A_masked_raw_image_draws_in_a_batch_of_its_own_that_carries_the_mask_and_the_part_of_the_texture_shown()
    {
        using var kit = new UiTestKit();
        var texture = new RenderTexture("Map", 64, 64);
        var mask = new Sprite("disc", Texture.FromPixels("atlas", 8, 8, new Color[64]), 2, 2, 4, 4);
        kit.Box(kit.Root, "Before", Vector2.Zero, new Vector2(50, 50));
        RawImage(kit, "Masked", texture, mask, new RectF(0.25f, 0, 0.5f, 1));
        RawImage(kit, "Plain", texture, null, new RectF(0, 0, 1, 1));
        RawImage(kit, "Plain Too", texture, null, new RectF(0, 0, 1, 1));

        var list = new UiRenderList();
        kit.Ui.BuildRenderList(list);
        var batches = list.Batches.ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Null(batches[0].Mask);
        // The masked image shares its texture with the next two but may not merge with them, since
        // mask and shown part belong to the batch.
        Assert.Same(mask, batches[1].Mask);
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 1), batches[1].MaskedUv);
        Assert.Equal(6, batches[1].Count);
        // Unmasked neighbours of one texture still share a batch.
        Assert.Null(batches[2].Mask);
        Assert.Equal(12, batches[2].Count);
    }

    /// <summary>
    /// A null mask means unmasked. All images get the same place; overlapping does not affect
    /// batching.
    /// </summary>
    private static void RawImage(UiTestKit kit, string name, RenderTexture texture, Sprite? mask, RectF uv)
    {
        var o = new SceneObject(name);
        // Parenting appends the object after its siblings, so the order of calls decides which
        // images are neighbours.
        o.Transform.SetParent(kit.Root.Transform, keepWorld: false);
        o.AddComponent<UiRect>().Place(UiAlignment.TopLeft, new Vector2(60, 0), new Vector2(100, 100));
        var image = o.AddComponent<UiRawImage>();
        (image.Texture, image.MaskSprite, image.UvRect) = (texture, mask, uv);
    }
}
