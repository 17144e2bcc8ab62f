using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Localization;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Bench.Presentation;

/// <summary>
/// A text of four keys separated by spaces translated by the game's localisation manager (the menu up, English), beside
/// the least such a translation can be: the text split at "~" and the four looked up and joined by hand.
/// </summary>
[MemoryDiagnoser]
public class TranslateBenchmark
{
    private const string Text = "~Hint1~ ~Hint2~ ~Hint3~ ~MenuLanguage~";

    private HeadlessHost host = null!;
    private ILocalizationManager manager = null!;
    private Dictionary<string, string> english = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.Menu, 30);
        manager = GlobalContext.Instance.GetBean<ILocalizationManager>();
        english = LocalizationFileManager.ParseCSVToDict(File.ReadAllText(LocalizationContent.FilePath(LanguageType.En)));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public string Translate() => manager.Translate(Text);

    [Benchmark(Baseline = true)]
    public string SplitAndConcatenateByHand()
    {
        var parts = Text.Split('~');
        return string.Concat([english[parts[1]], parts[2], english[parts[3]], parts[4], english[parts[5]], parts[6], english[parts[7]]]);
    }
}
