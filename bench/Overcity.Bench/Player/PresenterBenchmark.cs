using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Presenters;

namespace Overcity.Bench.Player;

/// <summary>
/// The player's presenter in the PlayerGallery: dressing the set-up Complex presenter with eight pieces (five clothes,
/// three accessories) and the frame that follows, which merges the meshes; and a whole frame of the gallery with the
/// presenter set up and nothing changing, its fixed step included. The counters (default clothes fetched, slot
/// lookups built) are printed at the end: one each.
/// </summary>
[MemoryDiagnoser]
public class PresenterBenchmark
{
    public static readonly string[] EightPieces =
    [
        "Clothes/Body/Hoodie", "Clothes/Legs/SportPants", "Clothes/Foot/Sneakers", "Clothes/Hands/Gloves", "Clothes/Head/Face/Bage",
        "Clothes/Accessory/Chain", "Clothes/Accessory/Bracelet2", "Clothes/Head/Hat/WinterHat",
    ];

    private HeadlessHost host = null!;
    private ComplexPlayerPresenter presenter = null!;
    private List<ClothesInfo> pieces = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.OpenPlayerGallery(1f / 60f, out var gallery);
        presenter = gallery.Complex!;
        var clothes = GlobalContext.Instance.GetBean<IDatabaseManager>().GetAllInfoByType<ClothesInfo>();
        pieces = [.. EightPieces.Select(tag => clothes.First(c => c.ClothesName == tag))];
        host.Step(120);
    }

    [Benchmark]
    public void DressEightPiecesAndMerge()
    {
        presenter.SetClothes(pieces);
        host.Step();
    }

    [Benchmark]
    public void FrameWithPresenterSetUp() => host.Step();

    /// <summary>The same frame once the presenter is taken down (the model stays in the scene): what the rest of the gallery costs.</summary>
    [Benchmark]
    public void FrameWithPresenterDown()
    {
        if (presenter.ID != -1) presenter.DeInit();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// default clothes fetched: {presenter.DefaultClothesFetches}, slot lookups built: {presenter.GetModelHelper()?.SlotLookupBuilds.ToString() ?? "(taken down)"}");
        host.Dispose();
    }
}
