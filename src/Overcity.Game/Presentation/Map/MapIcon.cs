using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Game.Presentation.Map;

/// <summary>Where an icon's sprite sits for one way of standing.</summary>
public readonly record struct IconStateParametrs(MapIconState State, Vector3 LocalPosition, Vector3 LocalEulerAngels, bool NeedDownOffsetOnAlpha);

/// <summary>The pooled icon of a mark or a circle: a child sprite placed by the icon's state and its current sprite.</summary>
public sealed class MapIcon : Component
{
    public SpriteRenderer? SpriteRenderer;
    public IconStateParametrs[] parametrs = [];
    public MapIconState currentState = MapIconState.Flat;
    public MapSprite currentMapSprite;

    public SpriteRenderer Renderer => SpriteRenderer ?? throw new InvalidOperationException($"map icon \"{Name}\" has no sprite renderer");

    public void SetIconState(MapIconState newState)
    {
        if (newState == currentState) return;
        currentState = newState;
        RefreshParametrs();
    }

    public void SetMapSprite(MapSprite mapSprite)
    {
        if (mapSprite == currentMapSprite) return;
        currentMapSprite = mapSprite;
        var r = Renderer;
        r.Sprite = mapSprite.Sprite;
        r.Color = mapSprite.Color;
        RefreshParametrs();
    }

    /// <summary>A lent icon forgets the sprite of its last lending, so the next sprite sets its colour afresh.</summary>
    internal void ForgetSprite() => currentMapSprite = default;

    public void RefreshParametrs()
    {
        foreach (var p in parametrs)
        {
            if (p.State != currentState) continue;
            var t = Renderer.Transform;
            var rotation = Rotations.Euler(p.LocalEulerAngels);
            var position = p.LocalPosition;
            if (p.NeedDownOffsetOnAlpha) position -= Vector3.Transform(Vector3.UnitY, rotation) * currentMapSprite.DownPartAlphaSize;
            t.SetLocalPositionAndRotation(position, rotation);
            return;
        }
    }
}
