namespace TestServers;

/// <summary>One line of the nginx access log: the request, the status, the body bytes sent and the Range and If-Range headers.</summary>
public sealed record NginxLogEntry(string Method, string Uri, int Status, long BytesSent, string? Range, string? IfRange);
