using System.Globalization;
using System.Text;

namespace ZQ.AssetBundle;

/// <summary>Text helpers for package URLs and paths: joining with one delimiter and appending query parameters.</summary>
public static class StringExtensions
{
    /// <summary>Joins <paramref name="url"/> and <paramref name="path"/> with exactly one <paramref name="delimiter"/>; empty if any is null or empty.</summary>
    public static string Combine(this string? url, string? path, string? delimiter)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path) || string.IsNullOrEmpty(delimiter))
            return "";
        var urlEnds = url.EndsWith(delimiter, StringComparison.Ordinal);
        var pathStarts = path.StartsWith(delimiter, StringComparison.Ordinal);
        if (urlEnds && pathStarts)
            return url + path[1..];
        if (urlEnds || pathStarts)
            return url + path;
        return url + delimiter + path;
    }

    /// <summary>Joins with "/".</summary>
    public static string UrlCombine(this string? url, string? path) => Combine(url, path, "/");

    /// <summary>Joins with one backslash.</summary>
    public static string PathCombine(this string? url, string? path) => Combine(url, path, "\\");

    /// <summary>Appends <c>key=value</c> after "?" or, when the URL has a query already, after "&amp;". Nothing is escaped.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is null or empty.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public static string AddQueryString(this string url, string key, object value)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("key is null or empty");
        ArgumentNullException.ThrowIfNull(value);
        var separator = url.Contains('?') ? "&" : "?";
        return url + separator + key + "=" + Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Appends every pair whose value is not null, in the map's order. Nothing is escaped.</summary>
    public static string AddQueryParameter(this string url, IDictionary<string, string?>? parameters)
    {
        if (parameters == null || parameters.Count == 0)
            return url;
        var sb = new StringBuilder(url);
        var hasQuery = url.Contains('?');
        foreach (var (key, value) in parameters)
        {
            if (value == null)
                continue;
            sb.Append(hasQuery ? '&' : '?').Append(key).Append('=').Append(value);
            hasQuery = true;
        }
        return sb.ToString();
    }
}
