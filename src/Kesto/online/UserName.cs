using System.Globalization;
using ZQ.Network;

namespace Kesto;

/// <summary>"user/name": changes the player's display name; the answer is the name the server keeps.</summary>
public sealed class UserName : ApiCommand<UserName.RequestBody, UserName.ResponseBody, UserName.ResponseBody.BasicData>
{
    /// <summary>The longest display name, in characters.</summary>
    public const int MaxLength = 24;

    public UserName()
    {
    }

    public UserName(string displayName) => Request.User = new RequestBody.UserData { display_name = displayName ?? "" };

    protected override string Api => "user/name";

    /// <summary>Whether the server takes <paramref name="name"/>: 1 to <see cref="MaxLength"/> printable characters as a
    /// reader counts them, not only spaces, and nothing that changes how the text around it reads (controls, bidirectional marks).</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || new StringInfo(name).LengthInTextElements > MaxLength)
            return false;
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogatePair(name, i))
            {
                i++;
                continue;
            }
            if (CharUnicodeInfo.GetUnicodeCategory(name[i]) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
        }
        return true;
    }

    /// <summary>{"api":{atime, platform, cver},"user":{display_name}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
        public sealed class ApiData : ApiBase;

        public sealed class UserData : UserBase
        {
            public string display_name = "";
        }
    }

    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
        public sealed class BasicData : ResponseDataBase
        {
            public string display_name = "";
        }
    }
}
