namespace Overcity.Engine.Storage;

/// <summary>How a stored type is written: its JSON form and how its contents are walked.</summary>
internal enum StoredKind
{
    /// <summary>The general object type: the value's own type decides.</summary>
    Any,
    Int32,
    Int64,
    Single,
    Double,
    Boolean,
    Text,
    DateTime,
    Enum,
    /// <summary>List or array: a JSON array.</summary>
    Sequence,
    Set,
    Dictionary,
    Record,
}
