using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>A 128-bit content hash (XXH128), written as 32 lower-case hex digits; the zero value means "none".</summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly UInt128 value;

    /// <summary>Creates the hash from its two halves.</summary>
    public Hash128(ulong high, ulong low) => value = new UInt128(high, low);

    private Hash128(UInt128 value) => this.value = value;

    /// <summary>The zero hash, which stands for "no version".</summary>
    public static Hash128 None => default;

    /// <summary>The upper 64 bits.</summary>
    public ulong High => (ulong)(value >> 64);

    /// <summary>The lower 64 bits.</summary>
    public ulong Low => (ulong)value;

    /// <summary>True for every hash but zero.</summary>
    public bool IsValid => value != UInt128.Zero;

    /// <summary>The XXH128 of <paramref name="data"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data) => new(XxHash128.HashToUInt128(data));

    /// <summary>The XXH128 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static Hash128 Compute(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Compute(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The XXH128 of the rest of <paramref name="stream"/>, read in pieces.</summary>
    public static Hash128 Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var hash = new XxHash128();
        hash.Append(stream);
        return new Hash128(hash.GetCurrentHashAsUInt128());
    }

    /// <summary>Reads exactly 32 lower-case hex digits.</summary>
    /// <exception cref="FormatException">The text is not in that form.</exception>
    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash (32 lower-case hex digits).");

    /// <summary>Reads exactly 32 lower-case hex digits; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: 32 })
            return false;
        foreach (var c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        hash = new Hash128(UInt128.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Reads exactly 32 lower-case hex digits given as ASCII bytes; false for anything else.</summary>
    /// <remarks>For readers of binary formats that hold the text form, without making a string of it first.</remarks>
    public static bool TryParse(ReadOnlySpan<byte> ascii, out Hash128 hash)
    {
        hash = default;
        if (ascii.Length != 32)
            return false;
        UInt128 v = 0;
        foreach (var b in ascii)
        {
            int digit = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
                _ => -1,
            };
            if (digit < 0)
                return false;
            v = (v << 4) | (uint)digit;
        }
        hash = new Hash128(v);
        return true;
    }

    /// <summary>32 lower-case hex digits, the upper half first.</summary>
    public override string ToString() => value.ToString("x32", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => value == other.value;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => value.GetHashCode();

    public int CompareTo(Hash128 other) => value.CompareTo(other.value);

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);
}
