using Overcity.Game.Core.Events;

namespace Overcity.Game.Tests.Core.Events;

/// <summary>A family whose base is raised itself and has one derived event of its own.</summary>
public class PingEvent : BaseEvent
{
    protected PingEvent() { }
}

public sealed class LoudPingEvent : PingEvent
{
    private LoudPingEvent() { }
}

public readonly record struct PingParametrs(int Value);

/// <summary>A listener that writes "name" or "name=value" into a shared journal; <see cref="Then"/> runs after it notes the call.</summary>
public sealed class Ear(string name, List<string> journal, bool withValue = false)
{
    public Action<PingParametrs>? Then;

    public string Name => name;

    public void Hear(PingParametrs p)
    {
        journal.Add(withValue ? $"{name}={p.Value}" : name);
        Then?.Invoke(p);
    }
}
