namespace Overcity.Game.Core.Pooling;

/// <summary>
/// A component of a pooled object that sets itself up for each lending. Only components on the root object of the
/// pooled template are told; their classes are found once per pool.
/// </summary>
public interface IInitable
{
    /// <summary>The object has just been lent and activated.</summary>
    void Init();

    /// <summary>The object has just been taken back and deactivated.</summary>
    void DeInit();
}
