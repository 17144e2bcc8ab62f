using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Game.Tests.Traffic.SmartCars;

/// <summary>A decision that answers what it is told and counts how often it was asked.</summary>
internal sealed class SetDecision(bool answer = false) : CarDecision
{
    public bool Answer = answer;
    public int Asks;

    public override bool GetDecision(CarBehaviourController controller)
    {
        Asks++;
        return Answer;
    }
}

/// <summary>An action that always fails.</summary>
internal sealed class FailingAction : CarAction
{
    public override void DoAction(CarBehaviourController controller) => throw new InvalidOperationException("the action failed");
}

/// <summary>An action that counts its runs and writes down the state the car was in each time.</summary>
internal sealed class CountAction : CarAction
{
    public readonly List<string?> Seen = [];
    public int Runs => Seen.Count;

    public override void DoAction(CarBehaviourController controller) => Seen.Add(controller.CurrentState?.Name);
}

/// <summary>
/// A service that answers some calls as a test says (by method name), passes the rest to the real one (or answers the
/// default without one), and writes every call down.
/// </summary>
public class Stub<T> : System.Reflection.DispatchProxy where T : class
{
    private T? inner;
    public readonly Dictionary<string, Func<object?[], object?>> Answers = [];
    public readonly List<(string Name, object?[] Args)> Calls = [];

    public static (T Service, Stub<T> Stub) Over(T? inner)
    {
        var service = Create<T, Stub<T>>();
        var stub = (Stub<T>)(object)service;
        stub.inner = inner;
        return (service, stub);
    }

    public IEnumerable<object?[]> CallsOf(string name) => Calls.Where(c => c.Name == name).Select(c => c.Args);

    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
    {
        var method = targetMethod!;
        args ??= [];
        Calls.Add((method.Name, args));
        if (Answers.TryGetValue(method.Name, out var answer)) return answer(args);
        if (inner is null) return method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
        try
        {
            return method.Invoke(inner, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}

internal static class CarControllers
{
    /// <summary>The car's controller again, with some services put in place of the manager's.</summary>
    public static CarBehaviourController With(CarContainer car, Game.Npc.Police.IPoliceManager? police = null, Game.Player.Services.IPlayerManager? player = null,
        Game.World.Water.IWaterManager? water = null, Game.Quests.IQuestManager? quests = null, Game.Presentation.Map.IMapManager? map = null,
        ITrafficManager? traffic = null, Game.Npc.Behaviour.IPathfindManager? paths = null)
    {
        var c = car.BehaviourController!;
        return new CarBehaviourController(car, c.SmartCarMng, player ?? c.PlayerMng, c.NPCMng, c.PoolMng, police ?? c.PoliceMng, map ?? c.MapMng,
            paths ?? c.PathfindMng, traffic ?? c.TrafficMng, water ?? c.WaterMng, quests ?? c.QuestMng, c.SoundMng);
    }
}
