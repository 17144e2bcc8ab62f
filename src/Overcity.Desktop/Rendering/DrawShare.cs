namespace Overcity.Desktop.Rendering;

/// <summary>One kind of object's part of a drawn frame: the sub-meshes drawn, their triangles and the <see cref="System.Diagnostics.Stopwatch"/> ticks their draws took.</summary>
public readonly record struct DrawShare(int Drawn, int Triangles, long Ticks)
{
    public DrawShare WithDraw(int subMeshes, int triangles) => this with { Drawn = Drawn + subMeshes, Triangles = Triangles + triangles };

    public DrawShare WithTime(long ticks) => this with { Ticks = Ticks + ticks };
}
