namespace GameServer;

/// <summary>One fault switched on: its kind, its value (a result code or a delay) and how many answers it applies to.</summary>
public sealed record ServerFault(FaultKind Kind, int Value = 0, int Times = int.MaxValue);
