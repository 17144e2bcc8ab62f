using Overcity.Content.Fonts;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Tests;

public class GameContentTests
{
    public static TheoryData<string> SceneNames()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        return [.. host.Runtime.Scenes.Registry.All.Select(s => s.Name)];
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryScene_LoadsWithoutErrors_AndHasAMainCameraAndASun(string scene)
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(scene);
        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: 600), $"scene {scene} did not finish loading");
        host.Step(10);

        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
        Assert.NotNull(host.Runtime.Rendering.MainCamera);
        Assert.NotNull(host.Runtime.Rendering.Sun);
        Assert.All(host.Runtime.Rendering.Renderers.OfType<MeshRenderer>(), r =>
        {
            Assert.NotNull(r.Mesh);
            Assert.NotEmpty(r.Materials);
        });
    }

    [Fact]
    public void DefaultScene_IsRegistered()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Assert.True(host.Runtime.Scenes.Registry.Contains(GameContent.DefaultScene));
    }

    [Fact]
    public void ShippedFont_AndItsLicence_AreCopiedNextToTheGame()
    {
        var font = new FileInfo(GameContent.PathOf(GameFonts.Regular));
        Assert.True(font.Exists, $"{font.FullName} is missing");
        Assert.True(font.Length > 100_000, "the font file looks truncated");
        Assert.True(File.Exists(Path.Combine(font.DirectoryName!, "LICENSE.txt")));
    }
}
