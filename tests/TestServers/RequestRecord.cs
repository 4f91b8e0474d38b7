namespace TestServers;

/// <summary>One request the fault server saw.</summary>
public sealed record RequestRecord(string Method, string PathAndQuery, string Range, string IfRange);
