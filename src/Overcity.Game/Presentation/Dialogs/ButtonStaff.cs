using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>
/// One button of the yes/no view as authored: the button (its own image takes the standard or highlighted look), its
/// label, and the icon inside it, whose parent object is the icon's holder.
/// </summary>
public sealed class ButtonStaff
{
    public UiButton? Button;
    public UiText? ButtonText;
    public UiImage? ButtonImage;
    /// <summary>The action now bound; cleared whenever the view closes.</summary>
    public Action? ButtonAction;
}
