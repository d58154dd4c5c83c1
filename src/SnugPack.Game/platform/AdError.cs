namespace Pocketplay;

/// <summary>Why the ad-mediation SDK could not load or show an ad; a diagnostic detail only.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}
