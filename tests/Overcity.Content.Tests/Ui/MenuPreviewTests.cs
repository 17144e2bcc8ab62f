/*
 * Opens the main menu and checks the mannequin of the model preview: its layer, its starting
 * clothes, its pose animation and its life with the menu's focus. The preview manager hands out
 * the current model, which is null while the shop is open and present again once the menu returns,
 * so a model must not be kept across a change of view.
 */
using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine.Animation;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Preview;
using Overcity.Game.Ui.Menu;

namespace Overcity.Content.Tests.Ui;

public sealed class MenuPreviewTests
{
    [Fact]
    public void The_main_menu_shows_the_mannequin_on_the_preview_layer_while_it_has_the_focus_and_the_shop_stops_the_show()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu && GlobalContext.Instance.GetBean<IMainUIView>().IsActive(), maxFrames: 300));
        host.Step(5);
        var preview = GlobalContext.Instance.GetBean<IModelPreviewManager>();
        var model = preview.GetTargetModel();
        Assert.NotNull(model);
        Assert.Equal(Layers.Preview, model.Layer);
        Assert.DoesNotContain(host.Captured.Entries, e => e.Level >= Overcity.Engine.Diagnostics.LogLevel.Warning);

        // Dressed as a new player starts, posing on "Action" once through, even paused.
        var clothes = host.Runtime.Assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        // Keeps the default equipment that is both worn at the start and listed in the clothes
        // database; other equipment has no mesh to compare.
        var worn = GameData.DefaultEquips().Where(e => e.NeedEquip && clothes.Any(c => c.ClothesName == e.Name)).ToList();
        // With nothing in the list the loop below would check nothing and pass.
        Assert.NotEmpty(worn);
        foreach (var (tag, _, _) in worn)
        {
            var piece = clothes.Single(c => c.ClothesName == tag);
            // The first slot a piece occupies names the body part whose renderer carries its mesh.
            var part = model.FindChild(CharacterContent.PartName(piece.OccupiedSlots[0]))!.GetComponent<SkinnedRenderer>()!;
            Assert.Same(piece.RiggedModelPrefab.Value.Root.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)!.SharedMesh, part.SharedMesh);
        }
        var animator = model.GetComponent<Animator>()!;
        // A stopped clock proves that the preview's animator does not run on scaled time.
        host.Runtime.Clock.TimeScale = 0;
        host.Step(2);
        Assert.Equal(PreviewContent.IdleState, animator.GetCurrentStateInfo(0).Name);
        preview.TriggerModelAction();
        host.Step(30);
        Assert.Equal(ModelPreviewManager.ActionAnimationStateName, animator.GetCurrentStateInfo(0).Name);
        // Long enough for the action to play out and fall back to idle, still with the time scale
        // at 0.
        host.RunFor(4);
        Assert.Equal(PreviewContent.IdleState, animator.GetCurrentStateInfo(0).Name);
        host.Runtime.Clock.TimeScale = 1;

        GlobalContext.Instance.GetBean<ICanvasManager>().OpenGlobalView(GlobalView.Shop);
        host.Step(2);
        Assert.Null(preview.GetTargetModel());
        GlobalContext.Instance.GetBean<ICanvasManager>().OpenGlobalView(GlobalView.Menu);
        host.Step(2);
        Assert.NotNull(preview.GetTargetModel());
    }
}
