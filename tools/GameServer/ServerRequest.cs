namespace GameServer;

/// <summary>One request the server handled: the API, whether it carried a session id, its JSON (none if unreadable) and the result code sent.</summary>
public sealed record ServerRequest(string Api, string? SessionId, string? Json, int Result);
