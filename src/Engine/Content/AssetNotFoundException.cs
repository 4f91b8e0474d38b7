namespace Engine.Content;

/// <summary>No asset exists at an address.</summary>
public sealed class AssetNotFoundException(string address)
    : Exception($"No asset exists at the address '{address}'.")
{
    public string Address { get; } = address;
}
