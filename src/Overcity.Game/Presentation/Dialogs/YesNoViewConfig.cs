using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>One button of the yes/no view: its label's translation text, its look, an optional icon and its action.</summary>
public sealed record YesNoViewButtonConfig(string ButtonTextKey, bool IsHighlight, Sprite? ButtonSprite, Action? ClickAction);

/// <summary>Everything the yes/no view shows: two buttons, an optional picture above the question, and the question's translation text.</summary>
public sealed record YesNoViewConfig(YesNoViewButtonConfig FirstButtonConfig, YesNoViewButtonConfig SecondButtonConfig, Sprite? HeaderSprite, string MessageKey);
