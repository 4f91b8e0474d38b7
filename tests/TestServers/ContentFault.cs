namespace TestServers;

/// <summary>How <see cref="FaultServer"/> sends a file set with <see cref="FaultServer.SetContent"/>.</summary>
/// <param name="Stall">When given, sends that many bytes, then waits until the client goes.</param>
/// <param name="Reset">When given, sends that many bytes, then resets the connection.</param>
/// <param name="TricklePiece">When given, sends the file that many bytes at a time, <paramref name="TrickleDelayMs"/> apart.</param>
/// <param name="TrickleDelayMs">The pause between trickled pieces, in milliseconds.</param>
/// <param name="Chunked">When true, no Content-Length is sent (the answer goes chunked).</param>
public sealed record ContentFault(int? Stall = null, int? Reset = null, int? TricklePiece = null, int TrickleDelayMs = 20, bool Chunked = false);
