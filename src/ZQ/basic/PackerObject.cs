using MessagePack;

namespace ZQ;

/// <summary>A record stored as MessagePack bytes: a map from each packed field's name to its value.</summary>
/// <remarks>
/// Derived records mark each packed field with its own name as the key, and their read-through properties with
/// <see cref="IgnoreMemberAttribute"/>, so nothing is packed twice. Bytes are read with MessagePack's untrusted-data
/// security (bounded depth, hash-collision-resistant maps), since a file or a deciphered buffer is outside input.
/// </remarks>
public abstract class PackerObject<T> where T : PackerObject<T>
{
    private static readonly MessagePackSerializerOptions Packer =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>The packed bytes of this record; setting unpacks them into a new record and passes it to <see cref="Update"/>.</summary>
    /// <remarks>
    /// The packed record may be followed by zero bytes (the padding a zero-padded cipher leaves); anything else
    /// after it means the bytes are not a packed record.
    /// </remarks>
    /// <exception cref="MessagePackSerializationException">The bytes are not a packed <typeparamref name="T"/>.</exception>
    [IgnoreMember]
    public byte[] Data
    {
        get => MessagePackSerializer.Serialize((T)this, Packer);
        set => Update(Unpack(value));
    }

    /// <summary>Reads packed bytes into a new record.</summary>
    /// <exception cref="MessagePackSerializationException">The bytes are not a packed <typeparamref name="T"/>.</exception>
    public static T Unpack(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var record = MessagePackSerializer.Deserialize<T>(bytes, Packer, out var read);
        if (record == null)
            throw new MessagePackSerializationException($"The bytes hold nil, not a packed {typeof(T).Name}.");
        for (var i = read; i < bytes.Length; i++)
        {
            if (bytes[i] != 0)
                throw new MessagePackSerializationException($"The packed {typeof(T).Name} is followed by bytes other than zero padding.");
        }
        return record;
    }

    /// <summary>Copies the content of <paramref name="data"/> into this record; each record copies its own fields.</summary>
    public virtual void Update(T data)
    {
    }
}
