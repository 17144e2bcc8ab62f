using Overcity.Content.Scenes;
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

        GlobalContext.Instance.GetBean<ICanvasManager>().OpenGlobalView(GlobalView.Shop);
        host.Step(2);
        Assert.Null(preview.GetTargetModel());
        GlobalContext.Instance.GetBean<ICanvasManager>().OpenGlobalView(GlobalView.Menu);
        host.Step(2);
        Assert.NotNull(preview.GetTargetModel());
    }
}
