using Overcity.Engine.Storage;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// The languages the game can be played in. The member names are also the first part of each language file's name
/// (<c>EnLocalizationFile</c>), so never rename one; the values are stored in the preferences.
/// </summary>
[StoredType("LanguageType")]
public enum LanguageType
{
    None = -1,
    En = 0,
    Bn = 100,
    Es = 200,
    It = 300,
    Zh = 400,
    Ko = 500,
    Ms = 600,
    De = 700,
    Nl = 800,
    Pt = 900,
    Ru = 1000,
    Tr = 1100,
    Fr = 1200,
    Ur = 1300,
    Ja = 1400,
}
