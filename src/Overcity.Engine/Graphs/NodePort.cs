namespace Overcity.Engine.Graphs;

public enum PortDirection
{
    Input,
    Output,
}

/// <summary>
/// A named, typed port of a graph node. An output port connects to input ports of the same value type; the
/// connections are kept on both ends, in the order they were made.
/// </summary>
public sealed class NodePort
{
    internal readonly List<NodePort> connections = [];

    internal NodePort(GraphNode node, string name, Type valueType, PortDirection direction)
    {
        Node = node;
        Name = name;
        ValueType = valueType;
        Direction = direction;
    }

    public GraphNode Node { get; }
    public string Name { get; }
    public Type ValueType { get; }
    public PortDirection Direction { get; }
    public bool IsInput => Direction == PortDirection.Input;
    public bool IsConnected => connections.Count > 0;
    /// <summary>The ports at the other ends, oldest connection first.</summary>
    public IReadOnlyList<NodePort> Connections => connections;

    public override string ToString() => $"port \"{Name}\"";
}
