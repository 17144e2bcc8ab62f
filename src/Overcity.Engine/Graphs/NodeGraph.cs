using Overcity.Engine.Assets;

namespace Overcity.Engine.Graphs;

/// <summary>
/// A node-graph asset: nodes with named typed ports and the connections between them. Authored in C#: add nodes,
/// give them ports, connect an output to an input; then register the graph like any asset, which checks it
/// (<see cref="Validate"/>) and refuses it as a whole with a message naming the graph, the node and the port.
/// </summary>
public class NodeGraph : ICheckedAsset
{
    private readonly List<GraphNode> nodes = [];

    public string Name { get; init; } = "";
    public IReadOnlyList<GraphNode> Nodes => nodes;

    public T AddNode<T>(T node) where T : GraphNode
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Graph is not null) throw new InvalidOperationException($"{node} already belongs to {node.Graph}");
        nodes.Add(node);
        node.Graph = this;
        node.Initialise();
        return node;
    }

    /// <summary>
    /// Joins an output port to an input port and tells both nodes (the output's first). Value types are checked
    /// when the graph is registered.
    /// </summary>
    public void Connect(NodePort from, NodePort to)
    {
        if (from.IsInput || !to.IsInput)
            throw new InvalidOperationException($"{this}: a connection goes from an output to an input, not from {from.Node} {from} to {to.Node} {to}");
        if (from.Node.Graph != this || to.Node.Graph != this)
            throw new InvalidOperationException($"{this}: {from.Node} and {to.Node} must both be nodes of this graph");
        if (from.connections.Contains(to)) return;
        from.connections.Add(to);
        to.connections.Add(from);
        from.Node.OnCreateConnection(from, to);
        if (to.Node != from.Node) to.Node.OnCreateConnection(from, to);
    }

    /// <summary>Removes the connection between two ports, if there is one, and tells both nodes of their own port.</summary>
    public void Disconnect(NodePort from, NodePort to)
    {
        if (!from.connections.Remove(to)) return;
        to.connections.Remove(from);
        from.Node.OnRemoveConnection(from);
        to.Node.OnRemoveConnection(to);
    }

    /// <summary>Removes every connection of a port.</summary>
    public void ClearConnections(NodePort port)
    {
        while (port.connections.Count > 0)
        {
            var other = port.connections[^1];
            if (port.IsInput) Disconnect(other, port);
            else Disconnect(port, other);
        }
    }

    /// <summary>Throws, naming the graph, the node and the port, when two ports of a node share a name or a connection joins different value types.</summary>
    public virtual void Validate()
    {
        foreach (var node in nodes)
        {
            var ports = node.Ports;
            for (int i = 0; i < ports.Count; i++)
            {
                for (int j = 0; j < i; j++)
                    if (ports[j].Name == ports[i].Name) throw Fault(node, ports[i], "two ports share the name");
                if (ports[i].IsInput) continue;
                foreach (var to in ports[i].connections)
                    if (to.ValueType != ports[i].ValueType)
                        throw Fault(node, ports[i], $"connects a {ports[i].ValueType.Name} to {to.Node} {to}, a {to.ValueType.Name}");
            }
        }
    }

    void ICheckedAsset.Check() => Validate();

    /// <summary>The authoring error of one node's port, with the graph, the node and the port in the message.</summary>
    protected InvalidOperationException Fault(GraphNode node, NodePort? port, string what) =>
        new(port is null ? $"{this}, {node}: {what}" : $"{this}, {node}, {port}: {what}");

    public override string ToString() => $"graph \"{Name}\"";
}
