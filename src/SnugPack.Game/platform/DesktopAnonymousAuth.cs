using System.Security.Cryptography;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Anonymous sign-in on the desktop: the first sign-in of an installation creates a user id (128 random bits as 32
/// lower-case hex digits) and keeps it in <see cref="FileName"/> in the data directory; later starts find it there as
/// the current user. The file is replaced atomically; one that does not hold a valid id counts as no user.
/// </summary>
public sealed class DesktopAnonymousAuth : IAnonymousAuth
{
    public const string FileName = "user_id";

    private readonly string _path;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Log _log;
    private AuthUser? _current;
    private bool _read;

    public DesktopAnonymousAuth(string dataDirectory, MainThreadDispatcher dispatcher, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public AuthUser? CurrentUser
    {
        get
        {
            if (!_read) { _read = true; _current = ReadUser(); }
            return _current;
        }
    }

    public Task<AuthUser> SignInAnonymouslyAsync()
    {
        var done = new TaskCompletionSource<AuthUser>();
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _ = Task.Run(() =>
        {
            Exception? failure = null;
            try { Write(id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = new IOException($"cannot keep the user id in {_path}: {e.Message}", e);
            }
            _dispatcher.Post(() =>
            {
                if (failure != null) { done.SetException(failure); return; }
                _current = new AuthUser(id);
                _read = true;
                done.SetResult(_current);
            });
        });
        return done.Task;
    }

    public static bool IsValidId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    private AuthUser? ReadUser()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            var text = BoundedFile.ReadAllText(_path, 256).Trim();
            if (IsValidId(text)) return new AuthUser(text!);
            _log.Warning($"SignIn: {_path} holds no valid user id; a new anonymous user will be created");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"SignIn: cannot read {_path}: {e.Message}; a new anonymous user will be created");
        }
        return null;
    }

    private void Write(string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        AtomicFile.Write(_path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
    }
}
