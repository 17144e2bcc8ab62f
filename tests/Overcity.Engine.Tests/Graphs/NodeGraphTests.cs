using Overcity.Engine.Assets;
using Overcity.Engine.Graphs;

// In the root namespace: a namespace named Graphs would hide the engine's from the other tests.
namespace Overcity.Engine.Tests;

public class NodeGraphTests
{
    /// <summary>Records the callbacks it receives and yields the node at the far end of a port.</summary>
    public sealed class Recorder : GraphNode
    {
        public readonly List<string> Calls = [];
        public int Inits;

        protected override void Init() => Inits++;
        public override object? GetValue(NodePort port) => port.IsConnected ? port.Connections[0].Node : null;
        public override void OnCreateConnection(NodePort from, NodePort to) => Calls.Add($"create {from.Node.Name}.{from.Name}>{to.Node.Name}.{to.Name}");
        public override void OnRemoveConnection(NodePort port) => Calls.Add($"remove {port.Name}");
    }

    private static (NodeGraph Graph, Recorder A, Recorder B) TwoNodes()
    {
        var graph = new NodeGraph { Name = "Test/Two" };
        var a = graph.AddNode(new Recorder { Name = "A" });
        var b = graph.AddNode(new Recorder { Name = "B" });
        a.AddInput("In", typeof(int));
        b.AddInput("In", typeof(int));
        a.AddOutput("Out", typeof(int));
        return (graph, a, b);
    }

    [Fact]
    public void Connecting_and_disconnecting_tells_both_nodes_and_the_value_follows_the_connection()
    {
        var (graph, a, b) = TwoNodes();
        var output = a.GetOutputPort("Out")!;
        Assert.Equal(1, a.Inits);
        Assert.Null(a.GetValue(output));

        graph.Connect(output, b.Input!);
        Assert.Equal(["create A.Out>B.In"], a.Calls);
        Assert.Equal(["create A.Out>B.In"], b.Calls);
        Assert.Same(b, a.GetValue(output));
        Assert.Same(output, Assert.Single(b.Input!.Connections));

        graph.Disconnect(output, b.Input!);
        Assert.Equal("remove Out", a.Calls[^1]);
        Assert.Equal("remove In", b.Calls[^1]);
        Assert.False(output.IsConnected);
        Assert.Null(a.GetValue(output));
    }

    [Fact]
    public void The_input_comes_first_a_node_has_one_and_a_connection_runs_from_an_output_to_an_input()
    {
        var (graph, a, b) = TwoNodes();
        Assert.Equal(["In", "Out"], a.Ports.Select(p => p.Name));
        Assert.Throws<InvalidOperationException>(() => a.AddInput("Second", typeof(int)));
        Assert.Throws<InvalidOperationException>(() => graph.Connect(b.Input!, a.GetOutputPort("Out")!));
        var stranger = new NodeGraph { Name = "Test/Other" }.AddNode(new Recorder { Name = "C" });
        Assert.Throws<InvalidOperationException>(() => graph.Connect(a.GetOutputPort("Out")!, stranger.AddInput("In", typeof(int))));
        Assert.Empty(a.Calls);
    }

    public static TheoryData<string, Action<NodeGraph, Recorder, Recorder>, string> Faults => new()
    {
        { "two ports of a node share a name", (_, a, _) => a.AddOutput("Out", typeof(int)), "graph \"Test/Two\", node \"A\", port \"Out\": two ports share the name" },
        { "a connection joins different value types", (g, a, b) => g.Connect(a.AddOutput("Name", typeof(string)), b.Input!),
            "graph \"Test/Two\", node \"A\", port \"Name\": connects a String to node \"B\" port \"In\", a Int32" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_graph_is_refused_at_registration_naming_graph_node_and_port(string fault, Action<NodeGraph, Recorder, Recorder> spoil, string message)
    {
        var (graph, a, b) = TwoNodes();
        spoil(graph, a, b);
        var assets = new AssetRegistry();
        var e = Assert.Throws<InvalidOperationException>(() => assets.Register("Test/Two", graph));
        Assert.True(message == e.Message, $"{fault}: {e.Message}");
        Assert.Equal(0, assets.Count);
    }

    [Fact]
    public void A_sound_graph_registers_like_any_asset()
    {
        var (graph, a, b) = TwoNodes();
        graph.Connect(a.GetOutputPort("Out")!, b.Input!);
        var assets = new AssetRegistry();
        assets.Register("Test/Two", graph);
        Assert.Same(graph, assets.Get<NodeGraph>("Test/Two"));
    }
}
