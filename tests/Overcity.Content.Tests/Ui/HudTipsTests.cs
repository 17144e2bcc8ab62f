/*
 * Opens the mission scene, waits for the city to load and checks the tips' life: hidden at first,
 * pulsing after F8, and removed one by one with a tap.
 */
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.World.Loading;

namespace Overcity.Content.Tests.Ui;

public sealed class HudTipsTests
{
    [Fact]
    public void The_hud_tips_wait_hidden_until_F8_then_pulse_and_a_tap_takes_one_away()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Mission0);
        // The city becomes the active scene while the mission scene stays loaded beside it, so the
        // tips are looked up by the mission's name.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive(), maxFrames: 600));
        host.Step(10);
        var tips = host.Runtime.Scenes.Find(GameScenes.Mission0)!.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<BaseTip>(includeInactive: true)).ToList();
        // Both sides are sorted, so hierarchy order does not matter, but a missing or doubled tip
        // fails.
        Assert.Equal(TipType.All.Order(), tips.Select(t => t.GetTipName()).Order());
        Assert.All(tips, t => Assert.False(t.animationElement!.ActiveInHierarchy));

        host.Runtime.Input.SetKey(Key.F8, true);
        host.Step();
        host.Runtime.Input.SetKey(Key.F8, false);
        host.Step(30);
        Assert.All(tips, t => Assert.True(t.animationElement!.ActiveInHierarchy));
        Assert.All(tips, t => Assert.Equal("Pulse", t.animator!.GetCurrentStateInfo(0).Name));

        tips[0].animationElement!.GetComponent<Overcity.Engine.Ui.UiButton>()!.Press();
        host.Step();
        // The tap hides the whole tip object, not just its animated element, and leaves the next
        // tip alone.
        Assert.False(tips[0].Object.ActiveSelf);
        Assert.True(tips[1].Object.ActiveSelf);
        Assert.Empty(host.Captured.Warnings);
    }
}
