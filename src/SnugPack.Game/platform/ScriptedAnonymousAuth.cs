using SnugPack.Engine;

namespace Pocketplay;

/// <summary>How a scripted anonymous sign-in ends.</summary>
public enum SignInOutcome { Success, Cancelled, Faulted }

/// <summary>
/// Anonymous sign-in for tests and headless runs, in memory: no current user until a sign-in succeeds (or the test
/// sets one), and an outcome the test chooses. Completes on the frame loop like the platform's.
/// </summary>
public sealed class ScriptedAnonymousAuth(MainThreadDispatcher dispatcher) : IAnonymousAuth
{
    public AuthUser? CurrentUser { get; set; }

    public SignInOutcome Outcome { get; set; } = SignInOutcome.Success;

    /// <summary>The id a successful sign-in creates.</summary>
    public string NewUserId { get; set; } = "0123456789abcdef0123456789abcdef";

    /// <summary>The error of a faulted sign-in.</summary>
    public Exception Error { get; set; } = new InvalidOperationException("scripted sign-in failure");

    public int SignIns { get; private set; }

    public Task<AuthUser> SignInAnonymouslyAsync()
    {
        SignIns++;
        var done = new TaskCompletionSource<AuthUser>();
        var outcome = Outcome;
        dispatcher.Post(() =>
        {
            switch (outcome)
            {
                case SignInOutcome.Cancelled: done.SetCanceled(); break;
                case SignInOutcome.Faulted: done.SetException(Error); break;
                default:
                    CurrentUser = new AuthUser(NewUserId);
                    done.SetResult(CurrentUser);
                    break;
            }
        });
        return done.Task;
    }
}
