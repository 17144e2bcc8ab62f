using System.Diagnostics.CodeAnalysis;

namespace Overcity.Game.Presentation.Effects;

public class VFXException : Exception
{
    public VFXException() { }
    public VFXException(string message) : base(message) { }
    public VFXException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>An effect or renderer controller was handed parameters of a class it cannot read.</summary>
public sealed class WrongVFXParametersException(Type rejecting) : VFXException(string.Format(MessageFormat, rejecting.FullName))
{
    public const string MessageFormat = "Wrong parameters for VFX: {0}";

    [DoesNotReturn]
    public static void Throw(Type rejecting) => throw new WrongVFXParametersException(rejecting);
}
