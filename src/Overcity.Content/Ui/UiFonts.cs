using Overcity.Content.Fonts;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Content.Ui;

/// <summary>
/// The UI's fonts as assets: a regular and a bold Latin/Cyrillic face, and one face per script the game is translated
/// into. The regular and bold faces fall back to the script faces, so any text shows something; the script faces
/// fall back to the regular one for digits and Latin words.
/// </summary>
public static class UiFonts
{
    public const string Regular = "UiFont/Regular";
    public const string Bold = "UiFont/Bold";
    public const string Cjk = "UiFont/Cjk";
    public const string Korean = "UiFont/Korean";
    public const string Bengali = "UiFont/Bengali";
    public const string Arabic = "UiFont/Arabic";

    public static string UiFontPath(string file) => GameContent.PathOf(Path.Combine("Ui", "Fonts", file));

    /// <summary>Registers the fonts (metrics are read on first use) and makes the regular one the UI's default.</summary>
    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        if (assets.TryGet<UiFont>(Regular, out var existing))
        {
            UiSystem.Get(runtime).DefaultFont = existing;
            return;
        }
        var bold = new UiFont(Bold, UiFontPath("DejaVuSans-Bold.ttf"));
        var regular = new UiFont(Regular, GameContent.PathOf(GameFonts.Regular));
        var scripts = new[]
        {
            new UiFont(Cjk, UiFontPath("DroidSansFallbackFull.ttf")),
            new UiFont(Korean, UiFontPath("NanumGothic.ttf")),
            new UiFont(Bengali, UiFontPath("NotoSansBengali-Regular.ttf")),
            new UiFont(Arabic, UiFontPath("NotoNaskhArabic-Regular.ttf")),
        };
        foreach (var s in scripts)
        {
            regular.Fallbacks.Add(s);
            bold.Fallbacks.Add(s);
            s.Fallbacks.Add(regular);
            assets.Register(s.Name, s);
        }
        assets.Register(Regular, regular);
        assets.Register(Bold, bold);
        UiSystem.Get(runtime).DefaultFont = regular;
    }

    /// <summary>The font for a language by its member name (En, Ru, Zh, Ko, Bn, Ur, ...).</summary>
    public static UiFont ForLanguage(AssetRegistry assets, string language) => assets.Get<UiFont>(language switch
    {
        "Zh" or "Ja" => Cjk,
        "Ko" => Korean,
        "Bn" => Bengali,
        "Ur" or "Ms" => Arabic,
        _ => Regular,
    });
}
