using Overcity.Game.Container;

namespace Overcity.Game.Data.Time;

/// <summary>Anything that pauses or slows the game: panels, dialogs, the player manager, tutorial steps.</summary>
public interface ITimeScaleChanger;

/// <summary>A changer token for code that is not itself a changer.</summary>
public sealed class TimeScaleChanger : ITimeScaleChanger;

/// <summary>Pauses and slows the game for the objects that ask, and restores normal speed when the last lets go.</summary>
public interface ITimeScaleManager : IBean
{
    void Pause(ITimeScaleChanger changer);
    void Resume(ITimeScaleChanger changer);
    void ReduceTimeScale(ITimeScaleChanger changer);
    bool IsPause();
}
