namespace Kesto;

/// <summary>What the unlock rules are judged on: the best score and the longest run of perfect landings in one game.</summary>
public readonly record struct UnlockProgress(int BestScore, int BestPerfectRun);
