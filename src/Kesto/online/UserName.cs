namespace Kesto;

/// <summary>"user/name": changes the player's display name; the answer is the name the server keeps.</summary>
public sealed class UserName : TitleCommand<UserName.UserData, UserName.BasicData>
{
    /// <summary>The longest display name, in characters.</summary>
    public const int MaxLength = 24;

    public UserName()
        : this("")
    {
    }

    public UserName(string displayName)
        : base("user/name", new UserData { display_name = displayName ?? "" })
    {
    }

    /// <summary>Whether the server takes <paramref name="name"/>: 1 to <see cref="MaxLength"/> printable characters, not only spaces.</summary>
    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= MaxLength } && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c)) && name.Trim().Length > 0;

    public sealed class UserData : UserBase
    {
        public string display_name = "";
    }

    public sealed class BasicData : ResponseDataBase
    {
        public string display_name = "";
    }
}
