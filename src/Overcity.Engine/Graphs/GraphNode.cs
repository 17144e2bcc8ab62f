namespace Overcity.Engine.Graphs;

/// <summary>
/// A node of a <see cref="NodeGraph"/>: at most one input port and any number of output ports, each named and typed.
/// Subclasses are the nodes of one graph family; they learn of connections through the two virtual callbacks, which
/// belong to graph editing (the builder, tools): the run time reads only what the family stores.
/// </summary>
public abstract class GraphNode
{
    private readonly List<NodePort> ports = [];

    public string Name { get; init; } = "";
    /// <summary>The graph the node was added to; none until then.</summary>
    public NodeGraph? Graph { get; internal set; }
    /// <summary>Every port, the input first when there is one, then the outputs in the order they were added.</summary>
    public IReadOnlyList<NodePort> Ports => ports;
    public NodePort? Input { get; private set; }

    /// <summary>Adds the node's input port; a node has at most one.</summary>
    public NodePort AddInput(string name, Type valueType)
    {
        if (Input is not null) throw new InvalidOperationException($"{this} already has the input {Input}");
        Input = new NodePort(this, name, valueType, PortDirection.Input);
        ports.Insert(0, Input);
        return Input;
    }

    public NodePort AddOutput(string name, Type valueType)
    {
        var port = new NodePort(this, name, valueType, PortDirection.Output);
        ports.Add(port);
        return port;
    }

    /// <summary>The first port of that name; none when the node has no such port.</summary>
    public NodePort? GetPort(string name)
    {
        foreach (var port in ports) if (port.Name == name) return port;
        return null;
    }

    /// <summary>The output port of that name; none when the node has no such output.</summary>
    public NodePort? GetOutputPort(string name)
    {
        foreach (var port in ports) if (!port.IsInput && port.Name == name) return port;
        return null;
    }

    /// <summary>Called once when the node is added to a graph.</summary>
    protected virtual void Init() { }

    internal void Initialise() => Init();

    /// <summary>What the node yields on one of its ports; none by default.</summary>
    public virtual object? GetValue(NodePort port) => null;

    /// <summary>A connection from <paramref name="from"/> (an output) to <paramref name="to"/> (an input) touching this node was made.</summary>
    public virtual void OnCreateConnection(NodePort from, NodePort to) { }

    /// <summary>A connection of <paramref name="port"/>, one of this node's ports, was removed.</summary>
    public virtual void OnRemoveConnection(NodePort port) { }

    public override string ToString() => $"node \"{Name}\"";
}
