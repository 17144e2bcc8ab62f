namespace Overcity.Game.Presentation.Dialogs;

/// <summary>The gameplay tips by name; each name is also the stored key (a bool, default true) saying the tip is still to be shown.</summary>
public static class TipType
{
    public const string FirstLevelUP = "GameTips/FirstLevelUP";
    public const string BribePolice = "GameTips/BribePolice";
    public const string Heal = "GameTips/Heal";
    public const string ZeroAmmo = "GameTips/ZeroAmmo";

    public static IReadOnlyList<string> All { get; } = [FirstLevelUP, BribePolice, Heal, ZeroAmmo];
}
