using System.Text;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Reads the per-language files and, during development, rewrites them. A language's file is the text asset
/// <c>Localization/&lt;member&gt;LocalizationFile</c>; a language without one is not available.
/// <para>
/// The format: lines split at line feeds only; a line that is empty or only spaces (optionally ended by one carriage
/// return) is skipped; a key is everything before the first ";" as written, its translation what lies between the
/// first and the second ";" (a line without one gives an empty translation, a carriage return before the line feed
/// stays in it); a translation writes a line break as backslash-n. A key may appear once per file.
/// </para>
/// <para>
/// The maintenance operations write LF line ends and no byte-order mark into <see cref="SaveFolder"/>, one
/// <c>&lt;member&gt;LocalizationFile.csv</c> per language, every language in ascending order of value; each reads a
/// language's file saved there before, else its shipped asset, so operations run one after another build on each other.
/// </para>
/// </summary>
public sealed class LocalizationFileManager
{
    public const string LocalizationFilePrefix = "LocalizationFile";
    public const string LocalizationFileExtension = ".csv";
    /// <summary>The asset-name folder of the language files.</summary>
    public const string ResourceFolder = "Localization/";
    public const string SaveFolderName = "Localization";
    public const char Separator = ';';
    public const string EscapedLineBreak = "\\n";

    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Every language value but <see cref="LanguageType.None"/>, ascending.</summary>
    public static readonly LanguageType[] AllLanguages = Enum.GetValues<LanguageType>().Where(l => l != LanguageType.None).Order().ToArray();

    private readonly AssetRegistry assets;
    private readonly Dictionary<LanguageType, TextAsset> files = [];
    private readonly List<LanguageType> avaibleLanguages = [];

    /// <param name="assets">Where the language files are registered.</param>
    /// <param name="saveFolder">Where maintenance writes; null until one is set (a running game does not know the checkout).</param>
    public LocalizationFileManager(AssetRegistry assets, string? saveFolder)
    {
        this.assets = assets;
        SaveFolder = saveFolder;
    }

    /// <summary>The folder the maintenance operations write the files into; they throw while it is null.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>The languages whose file was found, in the order they were added (ascending value).</summary>
    public IReadOnlyList<LanguageType> AvaibleLanguages => avaibleLanguages;

    /// <summary>The asset name of a language's file.</summary>
    public static string ResourceName(LanguageType languageType) => ResourceFolder + MemberName(languageType) + LocalizationFilePrefix;

    public void InitLocalizationFiles()
    {
        foreach (var language in AllLanguages)
        {
            if (files.ContainsKey(language)) continue;
            if (LoadLocalizationFile(language) is not { } file) continue;
            files.Add(language, file);
            avaibleLanguages.Add(language);
        }
    }

    public TextAsset? LoadLocalizationFile(LanguageType languageType) =>
        assets.TryGet<TextAsset>(ResourceName(languageType), out var file) ? file : null;

    /// <summary>Adds every pair of the language's file to <paramref name="dictForFill"/>; throws when the language has no file or its file does not parse.</summary>
    public void FillLanguageDictionary(LanguageType languageType, Dictionary<string, string> dictForFill)
    {
        if (!files.TryGetValue(languageType, out var file))
            throw new LocalizationException("Localization file for '" + languageType + "' not find");
        foreach (var (key, translation) in ParseCSVToDict(file.Text)) dictForFill.Add(key, translation);
    }

    public static Dictionary<string, string> ParseCSVToDict(string csvFile)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in csvFile.Split('\n'))
        {
            if (IsBlankLine(line)) continue;
            int first = line.IndexOf(Separator);
            string key = first < 0 ? line : line[..first];
            string translation = "";
            if (first >= 0)
            {
                int second = line.IndexOf(Separator, first + 1);
                translation = second < 0 ? line[(first + 1)..] : line[(first + 1)..second];
            }
            if (!dict.TryAdd(key, translation)) throw new LocalizationException($"Found duplicate key: '{key}.'");
        }
        return dict;
    }

    // A line of spaces ended by a carriage return is a blank line of a file saved with CR-LF line ends; taking it
    // for a key would make the second such line a duplicate and the whole file fail to load.
    private static bool IsBlankLine(string line)
    {
        var body = line.EndsWith('\r') ? line.AsSpan(0, line.Length - 1) : line.AsSpan();
        return body.Trim(' ').IsEmpty;
    }

    /// <summary>
    /// Each pair as key, ";", translation, line feed, in the map's order. Carriage returns (left over from CR-LF files)
    /// are dropped and line breaks in a translation are written as backslash-n, so the file keeps one pair per line.
    /// </summary>
    public static string ParseDictToCSV(Dictionary<string, string> dict)
    {
        var sb = new StringBuilder();
        foreach (var (key, translation) in dict)
        {
            if (!IsWritableKey(key)) throw new ArgumentException($"the key '{key}' cannot be written to a language file: it holds a ';', a line break or a '~'", nameof(dict));
            sb.Append(key.Replace("\r", "")).Append(Separator).Append(translation.Replace("\r", "").Replace("\n", EscapedLineBreak)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Replaces the language's file in <see cref="SaveFolder"/> with the text, with LF line ends and no byte-order mark.</summary>
    public void SaveLocalizationFile(LanguageType languageType, string localizationString)
    {
        var path = SavePath(languageType);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, localizationString.Replace("\r\n", "\n"), FileEncoding);
    }

    public void SaveDictAsLocalizationFile(LanguageType languageType, Dictionary<string, string> dictionary) =>
        SaveLocalizationFile(languageType, ParseDictToCSV(dictionary));

    /// <summary>Every language's file gains each key it lacks, with an empty translation. Keys that cannot be written are left out with a warning.</summary>
    public void RefreshLocalizationFiles(IEnumerable<string> allKeys)
    {
        var keys = new List<string>();
        foreach (var key in allKeys)
        {
            if (IsWritableKey(key)) keys.Add(key);
            else Log.Warning($"LocalizationFileManager: the key '{key}' holds a ';', a line break or a '~' and is not written");
        }
        foreach (var language in AllLanguages)
        {
            var dict = ReadForMaintenance(language);
            foreach (var key in keys) dict.TryAdd(key, "");
            SaveDictAsLocalizationFile(language, dict);
        }
    }

    /// <summary>Every language's file loses the keys not in <paramref name="usedKeys"/>.</summary>
    public void RemoveUnusedKeys(IEnumerable<string> usedKeys)
    {
        var used = new HashSet<string>(usedKeys, StringComparer.Ordinal);
        foreach (var language in AllLanguages)
        {
            var dict = ReadForMaintenance(language);
            var kept = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, translation) in dict)
                if (used.Contains(key)) kept.Add(key, translation);
            SaveDictAsLocalizationFile(language, kept);
        }
    }

    /// <summary>
    /// Sets the key's translation in every language's file, from <paramref name="translations"/>, which must hold every
    /// language: the first one missing throws, after the languages before it are saved.
    /// </summary>
    public void RefreshKeyWithTranslationInAllFiles(string key, IReadOnlyDictionary<LanguageType, string> translations)
    {
        if (!IsWritableKey(key)) throw new ArgumentException($"the key '{key}' cannot be written to a language file: it holds a ';', a line break or a '~'", nameof(key));
        foreach (var language in AllLanguages)
        {
            if (!translations.TryGetValue(language, out var translation))
                throw new KeyNotFoundException($"no translation of '{key}' for '{language}'");
            var dict = ReadForMaintenance(language);
            dict[key] = translation;
            SaveDictAsLocalizationFile(language, dict);
        }
    }

    /// <summary>The path a language's file is saved to: built from the member name only.</summary>
    public string SavePath(LanguageType languageType)
    {
        if (SaveFolder is null) throw new InvalidOperationException("LocalizationFileManager has no save folder to write the language files into");
        return Path.Combine(SaveFolder, MemberName(languageType) + LocalizationFilePrefix + LocalizationFileExtension);
    }

    private Dictionary<string, string> ReadForMaintenance(LanguageType language)
    {
        var path = SavePath(language);
        if (File.Exists(path)) return ParseCSVToDict(TextAsset.Decode(File.ReadAllBytes(path), path));
        return LoadLocalizationFile(language) is { } file ? ParseCSVToDict(file.Text) : new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static bool IsWritableKey(string key) => key.Length > 0 && key.IndexOfAny([Separator, '\n', LocalizationUtils.KeySeparator]) < 0;

    private static string MemberName(LanguageType languageType)
    {
        if (languageType == LanguageType.None || !Enum.IsDefined(languageType))
            throw new ArgumentOutOfRangeException(nameof(languageType), languageType, "not a language with a file");
        return languageType.ToString();
    }
}
