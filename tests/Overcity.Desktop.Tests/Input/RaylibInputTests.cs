/*
 * Compares the sorted engine keys, without None and Count, with the sorted keys of the table, so a
 * missing or repeated key fails, and then checks that no window key is used twice.
 */
using Overcity.Desktop.Input;
using Overcity.Engine.Input;

namespace Overcity.Desktop.Tests.Input;

public class RaylibInputTests
{
    [Fact]
    public void EveryEngineKey_HasExactlyOneWindowKey()
    {
        var mapped = RaylibInput.KeyMap.Select(m => m.Key).ToList();
        var keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count));
        Assert.Equal(keys.Order(), mapped.Order());
        Assert.Equal(RaylibInput.KeyMap.Length, RaylibInput.KeyMap.Select(m => m.Raylib).Distinct().Count());
    }
}
