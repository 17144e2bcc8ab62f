using BenchmarkDotNet.Attributes;
using Overcity.Content.Ui;
using Overcity.Engine.Hosting;
using Overcity.Engine.Ui.Text;

namespace Overcity.Bench.Ui;

/// <summary>
/// One 40-character line shaped by HarfBuzz and by the simple one-glyph-per-code-point shaper, side by side, in the
/// fonts the game draws those languages in. Shaping runs when a text changes, not every frame; after warm-up it
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TextShapingBenchmark
{
    private const string LatinLine = "Meet the courier at the docks by nine pm";
    private const string UrduLine = "شہر میں خوش آمدید، آج رات بندرگاہ پر ملو";

    private HeadlessHost host = null!;
    private readonly HarfBuzzTextShaper harfBuzz = new();
    private readonly SimpleTextShaper simple = new();
    private readonly List<ShapedGlyph> output = new(128);
    private UiFont font = null!;
    private string line = "";

    [Params("Latin", "Urdu")]
    public string Script { get; set; } = "Latin";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        UiFonts.Register(host.Runtime);
        font = UiFonts.ForLanguage(host.Runtime.Assets, Script == "Urdu" ? "Ur" : "En");
        line = Script == "Urdu" ? UrduLine : LatinLine;
        if (line.Length != 40) throw new InvalidOperationException($"the {Script} line has {line.Length} characters");
        for (int i = 0; i < 100; i++) { HarfBuzz(); Simple(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        harfBuzz.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public int HarfBuzz()
    {
        output.Clear();
        harfBuzz.Shape(line, font, output);
        return output.Count;
    }

    [Benchmark(Baseline = true)]
    public int Simple()
    {
        output.Clear();
        simple.Shape(line, font, output);
        return output.Count;
    }
}
