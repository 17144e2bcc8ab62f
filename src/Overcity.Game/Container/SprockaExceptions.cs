namespace Overcity.Game.Container;

/// <summary>A misuse or misconfiguration of the container: duplicated contexts, dependency loops, unknown pools.</summary>
public class SprockaException : Exception
{
    public SprockaException() { }
    public SprockaException(string message) : base(message) { }
    public SprockaException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>No bean (or no prototype template) of the asked type is known at any level of the lookup.</summary>
public class NoSuchBeanException : SprockaException
{
    public NoSuchBeanException() { }
    public NoSuchBeanException(string message) : base(message) { }
    public NoSuchBeanException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A context asked for before it exists; a scene context takes it as "there is no global context".</summary>
public class NotInitializedException : SprockaException
{
    public NotInitializedException() { }
    public NotInitializedException(string message) : base(message) { }
    public NotInitializedException(string message, Exception innerException) : base(message, innerException) { }
}
