namespace Overcity.Game.Player.Humanoid;

/// <summary>A melee target by its run-time id: the fighting dials its blows to this id.</summary>
public sealed class MeleeTargetnfo
{
    public int id;

    public MeleeTargetnfo(int id) => this.id = id;

    public override string ToString() => $"melee target {id}";
}
