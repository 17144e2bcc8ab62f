/*
 * Builds the yes/no pop-up in code as a tree of UI objects and hands back its view with the
 * references filled in. AddYesNoView creates the shade, panel, picture and message, then calls
 * Button twice for the two answers. Button returns the button, its label and its icon bundled as a
 * ButtonStaff, which the view keeps. The texts start empty and carry a LocalizedFont, because the
 * question and answers are supplied later.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Ui;

/// <summary>The yes/no pop-up as the global and the scene canvases carry it: a panel with a header picture, the question and two buttons.</summary>
public static class DialogContent
{
    public static readonly Color StandardButton = new(0.22f, 0.26f, 0.32f);
    public static readonly Color HighlightedButton = new(0.95f, 0.7f, 0.15f);
    private static readonly Color Panel = new(0.05f, 0.07f, 0.1f, 0.92f);

    /// <summary>The view's object, authored inactive under <paramref name="canvas"/>; texts set by code follow the language (in the Global context when <paramref name="inGlobalContext"/>).</summary>
    public static YesNoView AddYesNoView(SceneObject canvas, UiSkin skin, bool inGlobalContext)
    {
        var o = UiFactory.Child(canvas, "Yes No View");
        // Switched off before the view component is added and returned that way, so the pop-up
        // stays hidden until something activates it.
        o.SetActive(false);
        o.AsUiRect()!.Stretch();
        UiFactory.Image(o, "Shade", new Color(0, 0, 0, 0.5f)).Rect.Stretch();
        UiFactory.Image(o, "Panel", Panel, skin.Panel).Rect.Place(UiAlignment.Center, Vector2.Zero, new Vector2(560, 300));
        var view = o.AddComponent<YesNoView>();
        // Both states share one sprite, so only the two colours below set a highlighted button
        // apart.
        view.standartButtonSprite = skin.Button;
        view.higlightedButtonSprite = skin.Button;
        view.standartButtonColor = StandardButton;
        view.highlitedButtonColor = HighlightedButton;
        view.headerImage = UiFactory.Image(o, "Header", Color.White);
        view.headerImage.Rect.Place(UiAlignment.Center, new Vector2(0, -110), new Vector2(64, 64));
        view.messageText = UiFactory.Text(o, "Message", "", skin, UiAlignment.Center, 32);
        view.messageText.Rect.Place(UiAlignment.Center, new Vector2(0, -40), new Vector2(520, 48));
        view.messageText.Object.AddComponent<LocalizedFont>().inGlobalContext = inGlobalContext;
        // Offsets run from the centre with y downwards: 220-wide buttons at -130 and 130 leave a
        // gap of 40 between them.
        view.firstButtonStaff = Button(o, skin, "First", new Vector2(-130, 70), inGlobalContext);
        view.secondButtonStaff = Button(o, skin, "Second", new Vector2(130, 70), inGlobalContext);
        return view;
    }

    private static ButtonStaff Button(SceneObject view, UiSkin skin, string name, Vector2 at, bool inGlobalContext)
    {
        var button = UiFactory.Button(view, name + " Button", "", skin);
        button.Object.AddComponent<ButtonClickSound>();
        button.Rect.Place(UiAlignment.Center, at, new Vector2(220, 64));
        // The label is found by its child name, so this depends on UiFactory.Button creating a
        // child called "Label" with a UiText.
        var label = button.Object.FindChild("Label")!.GetComponent<UiText>()!;
        label.Object.AddComponent<LocalizedFont>().inGlobalContext = inGlobalContext;
        label.Rect.Stretch(48, 4, 48, 4);
        var holder = UiFactory.Child(button.Object, "Icon Holder");
        holder.AsUiRect()!.Place(UiAlignment.Left, new Vector2(32, 0), new Vector2(40, 40));
        var icon = UiFactory.Image(holder, "Icon", Color.White);
        icon.Rect.Stretch();
        return new ButtonStaff { Button = button, ButtonText = label, ButtonImage = icon };
    }
}
