namespace Overcity.Game.Core.Logging;

/// <summary>A log that any thread may write to.</summary>
public interface ILogger
{
    void Log(string message);
    void LogWarning(string message);
    void LogError(string message);
    /// <summary>Detail kept out of the log unless its debug level is on (a stack trace behind an error line).</summary>
    void LogDebug(string message);
}
