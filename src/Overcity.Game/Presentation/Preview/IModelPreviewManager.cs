using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Preview;

/// <summary>Shows a 3D model (the player's mannequin) inside a rectangle of a menu screen, turned by the touch pad.</summary>
public interface IModelPreviewManager : IBean
{
    /// <summary>Shows an instance of the template inside the rectangle; with either missing, nothing happens.</summary>
    void StartShow(Template? template, UiRect? rect);

    /// <summary>Gives the shown model back to the pool; the container stays lent for the next show.</summary>
    void StopShow();

    /// <summary>Fires the model animator's "Action" trigger, when it has an animator.</summary>
    void TriggerModelAction();

    SceneObject? GetTargetModel();
}
