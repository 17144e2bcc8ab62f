using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Map;

/// <summary>The look of one mark kind in one state.</summary>
public readonly record struct MapSprite
{
    public MapManager.SpriteState State { get; init; }
    public Sprite? Sprite { get; init; }
    public Color Color { get; init; }
    /// <summary>Seconds between colour steps; 0 or less: no blinking.</summary>
    public float ExtraColorChangeDelay { get; init; }
    public Color[] ExtraColors { get; init; }
    /// <summary>The icon turns with the mark's own heading.</summary>
    public bool CanRotate { get; init; }
    /// <summary>With the perspective camera the icon faces the camera.</summary>
    public bool PerspectiveLookOnCamera { get; init; }
    /// <summary>Added to the base size: 1 doubles it.</summary>
    public float AdditionalSizeFactor { get; init; }
    /// <summary>How far the icon is lowered when its state parameters ask for it.</summary>
    public float DownPartAlphaSize { get; init; }

    public MapSprite() { Color = Color.White; ExtraColors = []; }
}

/// <summary>The looks of one mark kind, one sprite per state.</summary>
public readonly record struct MapSpritePack
{
    public MapIconType Type { get; init; }
    public MapSprite[] Sprites { get; init; }
    /// <summary>The mark turns into an arrow at the rim when it is out of view.</summary>
    public bool ArrowWhenOffscreen { get; init; }
    /// <summary>Added to the icon's height, so that kinds overlap in a fixed order (the player highest).</summary>
    public float OrderValue { get; init; }

    public MapSpritePack() { Sprites = []; }
}
