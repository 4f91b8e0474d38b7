namespace Kesto;

/// <summary>The naming rules shared by looks and backdrops.</summary>
public static class LookText
{
    /// <summary>The longest title the picker's one-line label holds.</summary>
    public const int MaxTitle = 32;

    /// <summary>The longest texture asset name (its path in the package, without extension).</summary>
    public const int MaxAssetName = 128;

    /// <summary>The picker's order numbers, as the game's other sort orders.</summary>
    public const int MinOrder = -32768;

    public const int MaxOrder = 32767;

    /// <summary>Whether <paramref name="id"/> can name a look: 1 to 32 lower-case ASCII letters, digits or '-'.</summary>
    public static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    /// <summary>Refuses an <paramref name="id"/> that cannot name a look.</summary>
    /// <exception cref="InvalidOperationException">It is not 1 to 32 lower-case letters, digits or '-'.</exception>
    public static void CheckId(string? id)
    {
        if (!IsValidId(id))
            throw new InvalidOperationException($"id: \"{id}\" must be 1-32 lower-case letters, digits or '-'");
    }
}
