/*
 * Plays the notification service for the tests over its own bus connection. StartAsync connects,
 * registers the object as method handler and then claims the service name; from there the
 * connection calls HandleMethodAsync for incoming requests. Recorded calls and the id counter are
 * shared between that handler and the test, so both are touched under the lock on _calls.
 */
using Tmds.DBus.Protocol;

namespace SnugPack.Desktop.Tests.Notifications;

/// <summary>
/// A stand-in notification daemon on a test bus: owns the freedesktop notification name and records every Notify
/// call it is sent, answering each with a fresh id.
/// </summary>
public sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private readonly List<Call> _calls = new();
    private uint _next = 40;

    public sealed record Call(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions,
        string[] HintNames, int Timeout);

    private NotificationListener(DBusConnection connection) => _connection = connection;

    // Started off the test's synchronization context, so calls are answered while the test waits.
    public static Task<NotificationListener> StartAsync(string address) => Task.Run(() => StartOnPoolAsync(address));

    private static async Task<NotificationListener> StartOnPoolAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(DbusNotificationsTests.Hang);
        var listener = new NotificationListener(connection);
        // Registered before the name is requested, so a client that sees the name owned also finds
        // the handler in place.
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync("org.freedesktop.Notifications").WaitAsync(DbusNotificationsTests.Hang);
        return listener;
    }

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while further calls arrive.
    /// </summary>
    public IReadOnlyList<Call> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
        {
            // Other members get an error reply, so a caller asking for them is not left waiting.
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = request.GetBodyReader();
        // The reader moves through the message body, and C# evaluates arguments left to right, so
        // the order of these reads has to match the order of Notify's arguments on the wire.
        var call = new Call(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(), r.ReadArrayOfString(),
            r.ReadDictionaryOfStringToVariantValue().Keys.ToArray(), r.ReadInt32());
        uint id;
        lock (_calls)
        {
            _calls.Add(call);
            id = ++_next;
        }
        using var w = context.CreateReplyWriter("u");
        w.WriteUInt32(id);
        context.Reply(w.CreateMessage());

        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
