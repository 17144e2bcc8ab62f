using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.Preview;

namespace Overcity.Game.Ui.Menu;

/// <summary>
/// A menu screen's preview frame: shows <see cref="model"/> in the frame's rectangle while its screen has the focus
/// and stops the show when it loses it.
/// </summary>
public sealed class ModelPreviewFrame : Component, IFocusHandler
{
    /// <summary>Authored: the model shown (the mannequin).</summary>
    public Template? model;

    public void OnFocus() => Manager().StartShow(model, Object.GetOrAddUiRect());

    public void OnFocusLost() => Manager().StopShow();

    private static IModelPreviewManager Manager() => GlobalContext.Instance.GetBean<IModelPreviewManager>();
}
