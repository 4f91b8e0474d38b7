namespace Engine.Serialization;

/// <summary>Thrown when JSON text cannot be read into a plain record; <see cref="Path"/> names the value at fault.</summary>
public sealed class PlainJsonException : FormatException
{
    /// <summary>Creates the exception for the value at <paramref name="path"/>.</summary>
    public PlainJsonException(string path, string problem, Exception? innerException = null)
        : base($"Cannot read {path}: {problem}", innerException)
    {
        Path = path;
    }

    /// <summary>The value at fault, written as the record type followed by field names, list indices and dictionary keys (for example <c>Ticket.custom_fields[1].value</c>).</summary>
    public string Path { get; }
}
