using System.Reflection;

namespace Overcity.Content.Tests.Npc;

/// <summary>
/// Stands between a bean and the service it calls: every call is recorded by method name with its arguments, then
/// passed on to the real service. Put in place of a private injected field.
/// </summary>
public class CallRecorder : DispatchProxy
{
    private object target = null!;

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public static CallRecorder Install<TService>(object bean, string field) where TService : class
    {
        var info = bean.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{bean.GetType().Name} has no field {field}");
        var proxy = Create<TService, CallRecorder>();
        var recorder = (CallRecorder)(object)proxy;
        recorder.target = info.GetValue(bean)!;
        info.SetValue(bean, proxy);
        return recorder;
    }

    /// <summary>A recorder passing every call on to <paramref name="service"/>, to hand out in its place.</summary>
    public static (TService Proxy, CallRecorder Recorder) Around<TService>(TService service) where TService : class
    {
        var proxy = Create<TService, CallRecorder>();
        var recorder = (CallRecorder)(object)proxy;
        recorder.target = service;
        return (proxy, recorder);
    }

    public IEnumerable<object?[]> Of(string method) => Calls.Where(c => c.Method == method).Select(c => c.Args);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add((targetMethod!.Name, args ?? []));
        try
        {
            return targetMethod.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
