using Overcity.Game.Container;

namespace Overcity.Game.Data.Time;

/// <summary>The device's date and time, and a server-synchronised UTC time that moving the device clock cannot shift far.</summary>
public interface ITimeManager : IBean
{
    /// <summary>The device's local date and time now.</summary>
    DateTime GetCurrentDateTime();

    /// <summary>Milliseconds from 1970-01-01 00:00 UTC to the device's UTC now, with fractions.</summary>
    double GetCurrentUTCUnixMilliseconds();

    /// <summary>Whether a synchronisation with the server is valid.</summary>
    bool GetServerTime();

    /// <summary>The synchronised UTC time; false and <see cref="DateTime.MinValue"/> when no synchronisation is valid.</summary>
    bool GetServerTime(out DateTime dateTime);
}
