namespace Overcity.Desktop;

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>No display to open a window on (or the window could not be opened).</summary>
    public const int NoDisplay = 1;
    public const int BadOptions = 2;
    /// <summary>The game stopped on an error: an unhandled exception, a screenshot that could not be written.</summary>
    public const int Failed = 3;
}
