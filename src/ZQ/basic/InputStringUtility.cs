using System.Text;
using System.Text.RegularExpressions;

namespace ZQ;

/// <summary>Checks of text a user typed: pictographs, surrogate pairs, tags; and Pascal-casing of names.</summary>
public static partial class InputStringUtility
{
    /// <summary>The pictograph alternatives.</summary>
    /// <remarks>
    /// The first four only match the replacement character (U+FFFD) that text decoded from broken bytes carries; the
    /// last is the symbols and dingbats range U+2600 to U+27BF. Emoji outside it are surrogate pairs, which
    /// <see cref="CheckSurrogate"/> and <see cref="RemovePattern"/> handle.
    /// </remarks>
    public static readonly string[] pattern = ["\uFFFD", "[\uFFFD-\uFFFD]", "\uFFFD\uFFFD", "[\uFFFD]", "[☀-➿]"];

    private static Regex? regex;

    /// <summary>The pictograph expression, built on first use from the alternatives.</summary>
    public static Regex Regex => regex ??= new Regex(string.Join("|", pattern), RegexOptions.CultureInvariant);

    /// <summary>Whether a pictograph occurs in <paramref name="str"/>.</summary>
    public static bool CheckPattern(string str) => Regex.IsMatch(str);

    /// <summary><paramref name="str"/> without pictograph characters and without surrogate code units.</summary>
    public static string RemovePattern(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var kept = new StringBuilder(str.Length);
        foreach (var c in str)
        {
            if (!char.IsSurrogate(c) && !CheckPattern(c.ToString()))
                kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>Whether <paramref name="str"/> holds any UTF-16 surrogate code unit.</summary>
    public static bool CheckSurrogate(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var c in str)
        {
            if (char.IsSurrogate(c))
                return true;
        }
        return false;
    }

    /// <summary>The standard Base64 text of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string EncodeString(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Whether <paramref name="text"/> holds a less-than sign followed later by a greater-than sign.</summary>
    public static bool CheckTag(string text) => Tag().IsMatch(text);

    /// <summary><paramref name="text"/> Pascal-cased: "_" and "/" separate words, each word's first ASCII letter is upper-cased, spaces go.</summary>
    /// <example>item_name/sub_key gives ItemNameSubKey; a1b gives A1b.</example>
    public static string ToPascal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spaced = text.Replace('_', ' ').Replace('/', ' ');
        return WordStart().Replace(spaced, m => m.Value.ToUpperInvariant()).Replace(" ", "");
    }

    [GeneratedRegex("<.*?>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\b[a-z]")]
    private static partial Regex WordStart();
}
