namespace Overcity.Game.Presentation.Panels;

/// <summary>Where the panel manager places a view. Stored and authored by value.</summary>
public enum ViewType
{
    /// <summary>The one screen that fills the canvas; a second replaces the first.</summary>
    Content = 0,
    /// <summary>The one bar beside the content; a second replaces the first.</summary>
    Toolbar = 1,
    /// <summary>A window over the rest; pop-ups pile up and the uppermost has the focus.</summary>
    PopUp = 2,
}
