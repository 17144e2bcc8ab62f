/*
 * Opens the character gallery in a headless host and compares its merged figure with the unmerged
 * ones, by draw calls, by label text and by pose. The scene must report itself loaded and then run
 * three frames before the gallery component is read. One renderer buffer and one material set
 * serve both DrawCalls counts.
 */
using Overcity.Content.Characters;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Tests.Characters;

public class CharacterGalleryTests
{
    [Fact]
    public void TheMergedFigureDrawsOncePerMaterial_AndItsLabelSaysSo()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, CharacterGalleryScene.Name);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(CharacterGalleryScene.Name) is { IsLoaded: true }));
        host.Step(3);

        var gallery = host.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<CharacterGallery>()).Single(g => g is not null)!;
        var buffer = new List<Renderer>();
        // Materials are told apart by reference, so two that merely compare equal still go in as
        // two.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var merged = gallery.Merged!;
        var (skinned, materialCount, _) = CharacterGallery.DrawCalls(merged, buffer, materials);
        Assert.Equal(materialCount, skinned);
        Assert.True(skinned < CharacterContent.BodyParts.Length);
        Assert.Equal(1, skinned);
        Assert.Contains("1 skinned draw\n1 material", gallery.Labels[gallery.Figures.IndexOf(merged)].Text);

        // The unmerged outfits draw a call per part, and the posed ones are bent: their hands are above their heads.
        var (unmerged, _, _) = CharacterGallery.DrawCalls(gallery.Figures[1], buffer, materials);
        Assert.True(unmerged > skinned);
        var avatar = host.Runtime.Assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        // Zip pairs by index, so the gallery must keep its figures in the scene's order; figures
        // beyond the shorter list would go unchecked.
        foreach (var (figure, (_, posed, _, _)) in gallery.Figures.Zip(CharacterGalleryScene.Figures))
            Assert.Equal(posed, avatar.GetBone(figure, HumanoidBone.LeftHand).Position.Y > avatar.GetBone(figure, HumanoidBone.Head).Position.Y);
        Assert.Empty(host.Captured.Errors);
    }
}
