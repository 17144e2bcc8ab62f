using Overcity.Desktop.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class DrawFeedTests
{
    [Theory]
    // What Mesa's software rasterisers call themselves (the first as this project's machines report it).
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    // A graphics card's driver flushes by itself.
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlySoftwareRenderersAreFedAsTheDrawsGo(string? renderer, bool software) =>
        Assert.Equal(software, DrawFeed.IsSoftwareRenderer(renderer));
}
