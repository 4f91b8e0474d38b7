namespace Kesto;

/// <summary>The naming rule shared by looks and backdrops.</summary>
public static class LookText
{
    /// <summary>Whether <paramref name="id"/> can name a look: 1 to 32 lower-case ASCII letters, digits or '-'.</summary>
    public static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');
}
