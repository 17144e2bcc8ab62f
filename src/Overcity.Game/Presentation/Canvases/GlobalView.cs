namespace Overcity.Game.Presentation.Canvases;

/// <summary>Which menu screen <see cref="ICanvasManager.OpenGlobalView"/> shows. Stored and authored by value.</summary>
public enum GlobalView
{
    Menu = 0,
    Shop = 1,
    Map = 2,
}
