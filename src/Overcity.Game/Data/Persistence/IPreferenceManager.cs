using Overcity.Game.Container;

namespace Overcity.Game.Data.Persistence;

/// <summary>
/// Typed settings and progress under text keys. Reads and writes touch only memory; changes reach the disk with the
/// next periodic push or at once with <see cref="EmergencySave"/>. Main thread only.
/// </summary>
public interface IPreferenceManager : IBean
{
    /// <summary>
    /// Puts <paramref name="value"/> under <paramref name="key"/>; written by the next push. A collection or record is
    /// kept as the very instance given, so a change made to it in place reaches the store only when it is saved again.
    /// </summary>
    void SaveValue<T>(string key, T value);

    /// <summary>
    /// The value under <paramref name="key"/> converted to <typeparamref name="T"/> (an integer read as a float, a float
    /// read as an integer rounded half to even); when there is none, <paramref name="defaultValue"/>, which is also
    /// saved, so the next push writes it.
    /// </summary>
    T LoadValue<T>(string key, T defaultValue);

    /// <summary>
    /// True when the store held text under <paramref name="key"/> at start-up that could not be read; that text is
    /// kept aside under a backup key. Lets an owner tell lost progress from a first start.
    /// </summary>
    bool WasUnreadable(string key);

    /// <summary>
    /// Copies the stored text under <paramref name="key"/> to a backup key that no push touches (as an unreadable text
    /// is kept), before an owner that cannot use the value saves a replacement over it. The backup key, or null when
    /// there was nothing to keep. <see cref="LoadValue{T}"/> does this itself for a value of another type.
    /// </summary>
    string? KeepAside(string key);

    /// <summary>Writes the key list and every pending change at once.</summary>
    void EmergencySave();
}
