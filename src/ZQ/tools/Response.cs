namespace ZQ.Redmine;

/// <summary>An answer whose content does not matter, such as that of an update.</summary>
public struct Response;
