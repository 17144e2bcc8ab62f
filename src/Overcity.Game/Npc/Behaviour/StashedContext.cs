using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// The service cache of a shared decision or action: the context it last looked its services up in. Members keep
/// their services beside it and look them up again only when this says so, so any number of NPCs share one asset
/// and a frame asks the container nothing.
/// </summary>
public struct StashedContext
{
    private SprockaContext? stashedContext;

    /// <summary>
    /// True, and the given context kept, when the services must be looked up again: the first cached service is
    /// empty or the context is another than the one kept.
    /// </summary>
    public bool NeedsLookup(SprockaContext context, object? firstService)
    {
        if (firstService is not null && ReferenceEquals(context, stashedContext)) return false;
        stashedContext = context;
        return true;
    }

    /// <summary>True, and the given context kept, when it is another than the one kept (a member whose service may stay empty).</summary>
    public bool ContextChanged(SprockaContext context)
    {
        if (ReferenceEquals(context, stashedContext)) return false;
        stashedContext = context;
        return true;
    }
}
