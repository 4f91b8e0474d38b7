namespace Engine.Hosting;

/// <summary>No window can open here: no display, no connection to it, or no OpenGL on it.</summary>
public sealed class NoWindowException(string message) : InvalidOperationException(message);
