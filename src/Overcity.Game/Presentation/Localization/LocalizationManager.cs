using System.Globalization;
using System.Text;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Holds the translations of one language at a time, loaded from its file; changes the language on request, stores the
/// choice under <see cref="CurrentLanguageKey"/> and tells listeners; says which font each language is drawn in. At
/// start-up it takes the stored language (English on a first run); a stored language that no longer loads is logged
/// and English taken instead. A global bean; main thread only.
/// </summary>
[Singleton]
public sealed class LocalizationManager : Component, ILocalizationManager, IPostResolved
{
    public const string CurrentLanguageKey = "LocalizationCurrentLanguage";
    public const LanguageType DefaultLanguage = LanguageType.En;
    public const string NotFoundTranslationFormat = "Not found treanslation for: '{0}'.";

    /// <summary>Per-language settings, authored; one entry per language at most.</summary>
    public LanguageParametrs[] SpecificParametrs = [];
    /// <summary>Development switch: at quit, write the keys that were looked up and not found into every language file.</summary>
    public bool WriteUnusedKeysInFiles;

    private readonly Dictionary<LanguageType, string> languageNames = new()
    {
        [LanguageType.En] = "English",
        [LanguageType.Bn] = "বাংলা",
        [LanguageType.Es] = "Spanish",
        [LanguageType.It] = "Italian",
        [LanguageType.Zh] = "漢語",
        [LanguageType.Ko] = "우리말",
        [LanguageType.Ms] = "بهاس ملايو",
        [LanguageType.De] = "Deutsch",
        [LanguageType.Nl] = "Nederlands",
        [LanguageType.Pt] = "Português",
        [LanguageType.Ru] = "Русский",
        [LanguageType.Tr] = "Türkçe",
        [LanguageType.Fr] = "Français",
        [LanguageType.Ur] = "اردو\u200E",
        [LanguageType.Ja] = "日本語",
    };
    private Dictionary<string, string> translations = new(StringComparer.Ordinal);
    private readonly Dictionary<LanguageType, LanguageParametrs> typeToParametrs = [];
    private readonly List<string> keysList = [];
    private readonly List<string> unusedKeys = [];
    private readonly StringBuilder result = new();
    private LocalizationFileManager fileManager = null!;

    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    private EventController<LanguageChangedEvent, LanguageChangedEventParametrs> eventController = null!;
    private LanguageType currentLanguage = LanguageType.None;
    private UiFont? standartFont;

    /// <summary>The file manager, for the development tools that rewrite the files.</summary>
    public LocalizationFileManager FileManager => fileManager;

    /// <summary>Keys looked up and not found during this run, each once, in the order they were first missed.</summary>
    public IReadOnlyList<string> UnusedKeys => unusedKeys;

    public void PostResolved()
    {
        foreach (var parametrs in SpecificParametrs)
            if (!typeToParametrs.TryAdd(parametrs.LanguageType, parametrs))
                throw new InvalidOperationException($"LocalizationManager: the language '{parametrs.LanguageType}' has two entries in {nameof(SpecificParametrs)}");
        string? saveFolder = Runtime.StorageFolder is { } folder ? Path.Combine(folder, LocalizationFileManager.SaveFolderName) : null;
        fileManager = new LocalizationFileManager(Runtime.Assets, saveFolder);
        fileManager.InitLocalizationFiles();
        eventController = new EventController<LanguageChangedEvent, LanguageChangedEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        // The UI's standard font: the one the content made the default, which every language without a font of its own uses.
        standartFont = UiSystem.Get(Runtime).DefaultFont;
        currentLanguage = LanguageType.None;
        if (Runtime.IsDevelopmentBuild) Runtime.Quitting += WriteUnusedKeysAtQuit;

        var stored = preferenceManager.LoadValue(CurrentLanguageKey, DefaultLanguage);
        try { ChangeLanguage(stored); }
        catch (LocalizationException e) when (stored != DefaultLanguage)
        {
            Log.Error($"LocalizationManager: the stored language '{stored}' cannot be loaded ({e.Message}); starting in {DefaultLanguage}");
            ChangeLanguage(DefaultLanguage);
        }
    }

    public LanguageType GetCurrentLanguageType() => currentLanguage;

    public void ChangeLanguage(LanguageType newLanguage)
    {
        if (newLanguage == currentLanguage) return;
        // Filled aside and swapped in whole, so a language that fails to load leaves the shown one in place.
        var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
        fileManager.FillLanguageDictionary(newLanguage, fresh);
        currentLanguage = newLanguage;
        translations = fresh;
        eventController.RaiseEvent<LanguageChangedEvent>(default);
        preferenceManager.SaveValue(CurrentLanguageKey, newLanguage);
    }

    public string Translate(string text)
    {
        keysList.Clear();
        LocalizationUtils.SpliTextOnKeys(text, keysList, false);
        result.Clear();
        foreach (var piece in keysList)
        {
            if (LocalizationUtils.StringIsWhiteSpaces(piece))
            {
                result.Append(piece);
                continue;
            }
            if (translations.TryGetValue(piece, out var translation))
            {
                result.Append(translation);
                continue;
            }
            Log.Warning(string.Format(CultureInfo.InvariantCulture, NotFoundTranslationFormat, piece));
            if (!unusedKeys.Contains(piece)) unusedKeys.Add(piece);
        }
        result.Replace("\r", "").Replace(LocalizationFileManager.EscapedLineBreak, "\n");
        return result.ToString();
    }

    public UiFont? GetFontForCurrentLanguage() => GetFontForLanguage(currentLanguage);

    public UiFont? GetFontForLanguage(LanguageType languageType) =>
        typeToParametrs.TryGetValue(languageType, out var parametrs) && parametrs.LanguageFont is { } font ? font : standartFont;

    public LanguageType[] GetAvaibleLanguages() => [.. fileManager.AvaibleLanguages.Order()];

    public string GetLanguageName(LanguageType languageType) =>
        languageNames.TryGetValue(languageType, out var name) ? name : throw new KeyNotFoundException($"Not found language name for type: '{languageType}'.");

    /// <summary>The language to offer for the device's own: French and Russian have theirs, every other gets English. Nothing calls it at start: the first language is the stored one.</summary>
    public static LanguageType ParseSystemLanguageToLanguageType(CultureInfo sysLanguage) => sysLanguage.TwoLetterISOLanguageName switch
    {
        "fr" => LanguageType.Fr,
        "ru" => LanguageType.Ru,
        _ => LanguageType.En,
    };

    /// <summary>With <see cref="WriteUnusedKeysInFiles"/> set, adds every key missed this run to every language file, with an empty translation.</summary>
    public void WriteUnusedKeys()
    {
        if (WriteUnusedKeysInFiles && unusedKeys.Count > 0) fileManager.RefreshLocalizationFiles(unusedKeys);
    }

    private void WriteUnusedKeysAtQuit()
    {
        try { WriteUnusedKeys(); }
        catch (Exception e) { Log.Exception(e, "LocalizationManager: the missed keys could not be written into the language files"); }
    }

    public void AddListener<TA>(Action<LanguageChangedEventParametrs>? action, EventContextType eventContextType) where TA : LanguageChangedEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<LanguageChangedEventParametrs>? action, EventContextType eventContextType) where TR : LanguageChangedEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);
}
