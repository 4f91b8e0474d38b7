namespace Engine.Content;

/// <summary>A content package that cannot be read: not a zip, a bad package.json, an unsafe entry name or a broken bound.</summary>
public sealed class ContentPackageException : Exception
{
    public ContentPackageException(string message)
        : base(message)
    {
    }

    public ContentPackageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
