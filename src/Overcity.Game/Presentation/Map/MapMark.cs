using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Map;

/// <summary>One mark on the map, kept by the map manager; id -1 marks a static place.</summary>
public sealed class MapMark
{
    public int ID;
    public MapIconType Type = MapIconType.None;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public MapSpritePack SpritePack;
    public MapIcon? MapIconInstance;
    /// <summary>Game time (scaled) of the last refresh.</summary>
    public double LastUpdateTime;
    /// <summary>Unscaled time at which the next colour step is due.</summary>
    public double LastChangeColorTime;
    public int CurrentColorIndex;
    public MapManager.SpriteState CurrentState = MapManager.SpriteState.None;
    /// <summary>Whether the mark's kind is shown; false at creation.</summary>
    public bool IsActive;
}

/// <summary>A zone drawn on the map (a police search, a quest area), kept by the map manager.</summary>
public sealed class MapCircle
{
    public int ID;
    public Vector3 Position;
    public float Radius;
    public Color ColorTint = Color.White;
    public MapIcon? MapIconInstance;
    public double LastUpdateTime;
}
