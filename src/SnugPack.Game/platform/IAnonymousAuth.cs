namespace Pocketplay;

/// <summary>A signed-in user of the anonymous sign-in service.</summary>
public sealed record AuthUser(string UserId);

/// <summary>The platform's anonymous sign-in.</summary>
public interface IAnonymousAuth
{
    /// <summary>The user signed in on this device, or null before the first sign-in of an installation.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>
    /// Creates an anonymous user and signs it in. The task completes on the frame loop: with the user, cancelled, or
    /// faulted with the error.
    /// </summary>
    Task<AuthUser> SignInAnonymouslyAsync();
}
