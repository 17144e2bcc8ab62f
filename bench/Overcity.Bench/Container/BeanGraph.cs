/*
 * Draws a random dependency graph and emits it as two parallel sets of classes, so that two
 * containers can be timed on the same shape. Create fills one edge table and hands it to both
 * emitters, which write into the same dynamic module. Row i of the table lists the nodes that
 * class i depends on, with -1 meaning the container itself. Both emitters work in index order
 * because a class needs its dependencies' finished types, and index i is the same node in both
 * resulting arrays.
 */
using System.Reflection;
using System.Reflection.Emit;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Bench.Container;

/// <summary>
/// One dependency graph, emitted twice at run time so both containers get genuinely distinct classes: as beans
/// (components with three public <see cref="InjectAttribute"/> fields and an empty set-up hook) and as plain
/// services taking the same three dependencies in their constructor. Each node depends on three random earlier
/// nodes (an acyclic graph, as constructor injection needs); node 0 depends on the container itself three times.
/// </summary>
public sealed class BeanGraph
{
    public const int NodeCount = 1_000;
    public const int DependenciesPerNode = 3;
    /// <summary>
    /// A fixed seed repeats the same graph from run to run, which keeps timings comparable.
    /// </summary>
    private const int Seed = 1000;

    private BeanGraph(Type[] beanTypes, Type[] serviceTypes)
    {
        BeanTypes = beanTypes;
        ServiceTypes = serviceTypes;
    }

    public Type[] BeanTypes { get; }
    public Type[] ServiceTypes { get; }

    public static BeanGraph Create()
    {
        var random = new Random(Seed);
        var edges = new int[NodeCount][];
        for (int i = 0; i < NodeCount; i++)
        {
            edges[i] = new int[DependenciesPerNode];
            // Next(i) yields 0 to i - 1, which rules out cycles. Repeats can occur: node 1 always
            // gets 0, 0, 0.
            for (int d = 0; d < DependenciesPerNode; d++) edges[i][d] = i == 0 ? -1 : random.Next(i);
        }
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Overcity.Bench.BeanGraph"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("BeanGraph");
        return new BeanGraph(EmitBeans(module, edges), EmitServices(module, edges));
    }

    private static Type[] EmitBeans(ModuleBuilder module, int[][] edges)
    {
        var inject = new CustomAttributeBuilder(typeof(InjectAttribute).GetConstructor(Type.EmptyTypes)!, []);
        var hook = typeof(IPostResolved).GetMethod(nameof(IPostResolved.PostResolved))!;
        var types = new Type[NodeCount];
        for (int i = 0; i < NodeCount; i++)
        {
            var tb = module.DefineType($"Bean{i}", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class,
                typeof(Component), [typeof(IBean), typeof(IPostResolved)]);
            for (int d = 0; d < DependenciesPerNode; d++)
            {
                // The edge is below i, so that slot of the array is already filled.
                var fieldType = edges[i][d] < 0 ? typeof(SprockaContext) : types[edges[i][d]];
                tb.DefineField($"dependency{d}", fieldType, FieldAttributes.Public).SetCustomAttribute(inject);
            }
            var method = tb.DefineMethod(hook.Name, MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final |
                MethodAttributes.HideBySig | MethodAttributes.NewSlot, typeof(void), Type.EmptyTypes);
            method.GetILGenerator().Emit(OpCodes.Ret);
            // Binds the emitted method to the interface's slot explicitly; its body is a lone
            // return, so the hook adds only the cost of the call.
            tb.DefineMethodOverride(method, hook);
            tb.DefineDefaultConstructor(MethodAttributes.Public);
            // Completes the class, so its fields, hook and constructor must all be defined before
            // this.
            types[i] = tb.CreateType();
        }
        return types;
    }

    private static Type[] EmitServices(ModuleBuilder module, int[][] edges)
    {
        var objectConstructor = typeof(object).GetConstructor(Type.EmptyTypes)!;
        var types = new Type[NodeCount];
        for (int i = 0; i < NodeCount; i++)
        {
            var tb = module.DefineType($"Service{i}", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class);
            var parameters = new Type[DependenciesPerNode];
            var fields = new FieldBuilder[DependenciesPerNode];
            for (int d = 0; d < DependenciesPerNode; d++)
            {
                // Microsoft's container supplies itself for IServiceProvider, which makes this the
                // counterpart of the context field in the beans.
                parameters[d] = edges[i][d] < 0 ? typeof(IServiceProvider) : types[edges[i][d]];
                fields[d] = tb.DefineField($"dependency{d}", parameters[d], FieldAttributes.Public);
            }
            var il = tb.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, parameters).GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            // The base constructor runs first, as in a C# class without field initialisers, and
            // uses up the instance just loaded; each store below loads it again.
            il.Emit(OpCodes.Call, objectConstructor);
            for (int d = 0; d < DependenciesPerNode; d++)
            {
                il.Emit(OpCodes.Ldarg_0);
                // Argument 0 is the instance, so dependency 2 is argument 3. The cast matters:
                // this opcode takes a one-byte operand, and an int would emit four bytes and
                // corrupt the instructions that follow.
                il.Emit(OpCodes.Ldarg_S, (byte)(d + 1));
                il.Emit(OpCodes.Stfld, fields[d]);
            }
            il.Emit(OpCodes.Ret);
            types[i] = tb.CreateType();
        }
        return types;
    }
}
