namespace ZQ.AssetBundle;

/// <summary>A custom manifest that cannot be read or written: malformed, cut short, too large, or with a bad name or a dependency cycle.</summary>
/// <remarks>The only failure a manifest read raises, whatever its bytes; the message says what is wrong.</remarks>
public sealed class CustomManifestException : Exception
{
    public CustomManifestException(string message)
        : base(message)
    {
    }

    public CustomManifestException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
