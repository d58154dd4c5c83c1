using System.Buffers;
using System.Globalization;
using System.Text.Json;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Desktop analytics: every event becomes one JSON line (name, typed parameters, time, user id, user properties)
/// appended to "analytics.jsonl" in the data directory. Callers only queue the line; a writer thread appends whole
/// lines and flushes them to the system after each batch, so a closed or killed app loses nothing already handed to
/// the system and never leaves half a line behind. <see cref="Dispose"/> (also run at process exit) writes what is
/// still queued and flushes the file to disk.
/// </summary>
public sealed class DesktopAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly Queue<byte[]> _queue = new();
    private readonly SortedDictionary<string, string> _properties = new(StringComparer.Ordinal);
    private readonly Func<DateTimeOffset> _clock;
    private readonly string? _appVersion;
    private readonly Log? _log;
    private readonly Thread _writer;
    private string? _userId;
    private FileStream? _file;
    private bool _busy, _closing, _closed, _failing;

    /// <param name="appVersion">The app's version, stamped on every line as "app_version" (as a mobile SDK does); null leaves it out.</param>
    public DesktopAnalyticsService(string dataDirectory, Log? log = null, Func<DateTimeOffset>? clock = null, string? appVersion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _appVersion = appVersion;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }

    /// <summary>Lines written to the file so far.</summary>
    public long LinesWritten { get; private set; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        lock (_gate)
        {
            var line = Encode(name, parameters, _clock(), _userId, _properties, _appVersion);
            if (_closed)
            {
                // Late events (another thread, after shutdown) are written at once rather than dropped.
                WriteBatch([line]);
                CloseFile();
                return;
            }
            _queue.Enqueue(line);
            Monitor.PulseAll(_gate);
        }
    }

    public void SetUserId(string userId) { lock (_gate) _userId = userId; }

    public void SetUserProperty(string name, string value) { lock (_gate) _properties[name] = value; }

    /// <summary>Waits until every queued line has been handed to the system (or a write has failed).</summary>
    public void Flush()
    {
        lock (_gate)
            while ((_queue.Count > 0 || _busy) && !_closed && !_failing) Monitor.Wait(_gate);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_gate)
        {
            if (_queue.Count > 0) _log?.Error($"Analytics: {_queue.Count} events could not be written to {FilePath}");
            _queue.Clear();
            try { _file?.Flush(flushToDisk: true); }
            catch (IOException e) { _log?.Error($"Analytics: cannot flush {FilePath}: {e.Message}"); }
            CloseFile();
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void WriteLoop()
    {
        var batch = new List<byte[]>();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                batch.Clear();
                batch.AddRange(_queue);
                _busy = true;
            }
            var ok = WriteBatch(batch);
            lock (_gate)
            {
                _busy = false;
                if (ok) for (int i = 0; i < batch.Count; i++) _queue.Dequeue();
                Monitor.PulseAll(_gate);
                if (!ok)
                {
                    if (_closing) return; // one last attempt was made; Dispose reports what is left
                    Monitor.Wait(_gate, RetryDelay);
                }
            }
        }
    }

    // Only the writer thread, or the caller holding _gate after close, touches the file.
    private bool WriteBatch(IReadOnlyList<byte[]> lines)
    {
        try
        {
            if (_file == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                try { EndTornLine(fs); }
                catch { fs.Dispose(); throw; }
                _file = fs;
            }
            int size = 0;
            foreach (var l in lines) size += l.Length;
            var buffer = new byte[size];
            int at = 0;
            foreach (var l in lines) { l.CopyTo(buffer, at); at += l.Length; }
            _file.Write(buffer);
            _file.Flush();
            LinesWritten += lines.Count;
            if (_failing) { _failing = false; _log?.Info($"Analytics: writing to {FilePath} again"); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) _log?.Error($"Analytics: cannot write {FilePath}: {e.Message}; keeping the events and retrying");
            _failing = true;
            CloseFile();
            return false;
        }
    }

    // A process killed inside a write may leave a partial last line; start ours on a fresh line.
    private static void EndTornLine(FileStream fs)
    {
        var length = fs.Seek(0, SeekOrigin.End);
        if (length == 0) return;
        fs.Seek(-1, SeekOrigin.End);
        var last = fs.ReadByte();
        fs.Seek(0, SeekOrigin.End);
        if (last != '\n') fs.WriteByte((byte)'\n');
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }

    private static byte[] Encode(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTimeOffset time, string? userId,
        SortedDictionary<string, string> properties, string? appVersion)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsValueKind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", p.Text ?? "");
                        break;
                    case AnalyticsValueKind.Integer:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", p.Integer);
                        break;
                    default:
                        w.WriteString("type", "double");
                        // JSON has no NaN or infinity; keep them readable instead of failing the event.
                        if (double.IsFinite(p.Number)) w.WriteNumber("value", p.Number);
                        else w.WriteString("value", p.Number.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("time", time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            if (userId == null) w.WriteNull("user_id");
            else w.WriteString("user_id", userId);
            if (appVersion != null) w.WriteString("app_version", appVersion);
            if (properties.Count > 0)
            {
                w.WriteStartObject("user_properties");
                foreach (var (k, v) in properties) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}
