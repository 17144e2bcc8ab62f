using System.Diagnostics;
using System.Text;

namespace Overcity.Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>Detail for whoever digs (a stack trace behind an error line); below the default <see cref="EngineLog.MinimumLevel"/>, so kept out of the log unless asked for.</summary>
    Debug = -10,
    Info = 0,
    Warning = 10,
    Error = 20,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimeUtc, int ThreadId);

/// <summary>Receives log entries. Called on whatever thread logged; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: thread-safe, fans entries out to its sinks. One per <see cref="Runtime"/>;
/// the static <see cref="Log"/> facade writes to the current runtime's log.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private ILogSink[] sinks = [];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public void Debug(string message) => Write(LogLevel.Debug, message, null);
    public void Info(string message) => Write(LogLevel.Info, message, null);
    public void Warning(string message) => Write(LogLevel.Warning, message, null);
    public void Error(string message) => Write(LogLevel.Error, message, null);
    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.Message : $"{context}: {exception.Message}", exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, exception, DateTime.UtcNow, Environment.CurrentManagedThreadId);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch (Exception e) { System.Diagnostics.Debug.WriteLine($"log sink failed: {e}"); }
        }
    }

    internal static string Format(in LogEntry entry)
    {
        var sb = new StringBuilder();
        sb.Append(entry.TimeUtc.ToString("HH:mm:ss.fff")).Append(' ');
        sb.Append(entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO " });
        sb.Append(' ').Append(entry.Message);
        if (entry.Exception is not null) sb.AppendLine().Append(entry.Exception);
        return sb.ToString();
    }
}

/// <summary>Static entry point for code that has no runtime at hand. Falls back to stderr when no runtime exists.</summary>
public static class Log
{
    private static EngineLog Target => Runtime.CurrentOrNull?.Log ?? Fallback;
    private static readonly EngineLog Fallback = CreateFallback();

    private static EngineLog CreateFallback()
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        return log;
    }

    public static void Debug(string message) => Target.Debug(message);
    public static void Info(string message) => Target.Info(message);
    public static void Warning(string message) => Target.Warning(message);
    public static void Error(string message) => Target.Error(message);
    public static void Exception(Exception exception, string? context = null) => Target.Exception(exception, context);
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    public void Write(in LogEntry entry)
    {
        var text = EngineLog.Format(entry);
        lock (gate)
        {
            if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
    }
}

/// <summary>Appends to a log file; the file is opened once and flushed after every entry so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        var text = EngineLog.Format(entry);
        lock (gate) writer.WriteLine(text);
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps entries in memory; tests read them back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
