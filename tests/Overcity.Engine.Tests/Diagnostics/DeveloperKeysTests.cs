using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;

namespace Overcity.Engine.Tests.Diagnostics;

public class DeveloperKeysTests
{
    [Fact]
    public void Toggle_RunsOncePerPress_NotWhileHeld_AndAfterReleaseAgain()
    {
        using var host = new HeadlessHost();
        int toggles = 0;
        DeveloperKeys.Of(host.Runtime).Register(Key.F3, "physics debug view", () => toggles++);
        var input = host.Runtime.Input;

        input.SetKey(Key.F3, true);
        host.Step();
        input.SetKey(Key.F3, true);
        host.Step(5);
        Assert.Equal(1, toggles);

        input.SetKey(Key.F3, false);
        host.Step();
        input.SetKey(Key.F3, true);
        host.Step();
        Assert.Equal(2, toggles);
    }

    [Fact]
    public void ReleaseBuild_IgnoresDeveloperKeys()
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { IsDevelopmentBuild = false });
        int toggles = 0;
        DeveloperKeys.Of(host.Runtime).Register(Key.F1, "developer camera", () => toggles++);
        host.Runtime.Input.SetKey(Key.F1, true);
        host.Step();
        Assert.Equal(0, toggles);
    }

    [Fact]
    public void FailingToggle_IsLogged_AndOtherKeysStillRun()
    {
        using var host = new HeadlessHost();
        var keys = DeveloperKeys.Of(host.Runtime);
        bool other = false;
        keys.Register(Key.F2, "broken tool", () => throw new InvalidOperationException("boom"));
        keys.Register(Key.F4, "other tool", () => other = true);
        host.Runtime.Input.SetKey(Key.F2, true);
        host.Runtime.Input.SetKey(Key.F4, true);
        host.Step();

        Assert.True(other);
        Assert.True(host.Captured.Contains(LogLevel.Error, "developer key F2 (broken tool): boom"));
    }

    [Fact]
    public void OneModulePerRuntime_OneToolPerKey_BindingsInKeyOrder()
    {
        using var host = new HeadlessHost();
        var keys = DeveloperKeys.Of(host.Runtime);
        Assert.Same(keys, DeveloperKeys.Of(host.Runtime));

        keys.Register(Key.F3, "physics debug view", () => { });
        keys.Register(Key.F1, "developer camera", () => { });
        var error = Assert.Throws<InvalidOperationException>(() => keys.Register(Key.F3, "again", () => { }));
        Assert.Contains("\"physics debug view\"", error.Message);
        Assert.Equal([Key.F1, Key.F3], keys.Bindings.Select(b => b.Key));

        int version = keys.Version;
        Assert.True(keys.Unregister(Key.F1));
        Assert.False(keys.Unregister(Key.F1));
        Assert.Equal(version + 1, keys.Version);
    }
}
