namespace Engine.Diagnostics;

/// <summary>The severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for whoever chases a fault; below the console's default level.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}
