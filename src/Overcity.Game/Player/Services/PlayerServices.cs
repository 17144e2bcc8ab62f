using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Player.Services;

/// <summary>The player's state as the world layer sees it.</summary>
public interface IPlayerManager : IBean
{
    int GetPlayerID();
    Vector3 GetPlayerPosition();
}

/// <summary>An authored description of one attack move of a melee weapon; weapon records hold lists of them.</summary>
public sealed class MeleeFightMoveInfo
{
    public string Name = "";
}
