namespace Engine;

/// <summary>Marks a non-public field as stored: copied with its object and written by the plain-record JSON.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}
