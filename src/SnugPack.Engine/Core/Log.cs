using System.Collections.Concurrent;

namespace SnugPack.Engine;

/// <summary>Ordinary, warning and error lines; debug lines sit below ordinary and go to the file and tests only.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>One line of the log, as kept for tests and tools.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log: three levels, written to the console and, once the host sets <see cref="FilePath"/>, appended
/// to that file. Safe to call from any thread. Recent lines are kept in memory so tests can read them.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly ConcurrentQueue<LogLine> _recent = new();
    private StreamWriter? _file;
    private string? _filePath;

    /// <summary>Mirror lines to standard output/error.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>How many recent lines to keep in <see cref="Lines"/>.</summary>
    public int KeepLines { get; set; } = 4000;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Path of the log file; setting it opens (appends to) the file. A file that cannot be opened is reported once on the console.</summary>
    public string? FilePath
    {
        get => _filePath;
        set
        {
            lock (_gate)
            {
                _file?.Dispose();
                _file = null;
                _filePath = value;
                if (value == null) return;
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(value));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    _file = new StreamWriter(new FileStream(value, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"[error] cannot open log file {value}: {e.Message}");
                }
            }
        }
    }

    public IReadOnlyCollection<LogLine> Lines => _recent;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A line of detail for tracing a run: kept in the file and in <see cref="Lines"/>, never on the console.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        _recent.Enqueue(line);
        while (_recent.Count > KeepLines && _recent.TryDequeue(out _)) { }
        var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" };
        lock (_gate)
        {
            if (WriteToConsole && level != LogLevel.Debug)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(prefix + text);
                else Console.Error.WriteLine(prefix + text);
            }
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}");
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>True when a line of this level contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var l in _recent)
            if ((level == null || l.Level == level) && l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
