namespace Pocketplay;

/// <summary>The placement a rewarded video granted its reward for, as the ad-mediation SDK reports it.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);
