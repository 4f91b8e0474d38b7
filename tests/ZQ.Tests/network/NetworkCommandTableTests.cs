/*
 * Checks the command table, which ties a server path to its command, request and response types.
 * One test creates the command of each framework entry and compares it with that entry; the other
 * extends the table with a path it already holds and expects a refusal. Both read the shared
 * framework table, so a change to it in one would show in the other.
 */
using ZQ.Network;

namespace ZQ.Tests.network;

/// <summary>The command table: the framework's three with their own nested types, and a title's table that cannot name a path twice.</summary>
public sealed class NetworkCommandTableTests
{
    [Fact]
    public void The_framework_entries_name_each_commands_own_path_and_nested_types()
    {
        var table = NetworkCommandTable.Framework;
        Assert.Equal(["gate/open", "user/entry", "user/login"], table.Apis);
        Assert.All(table.Entries, e =>
        {
            var made = e.Create();
            Assert.IsType(e.CommandType, made);
            Assert.Equal(e.Api, made.ApiName);
            Assert.IsType(e.RequestType, made.Request);
            Assert.Equal(e.CommandType, e.RequestType.DeclaringType);
            Assert.Equal(e.CommandType, e.ResponseType.DeclaringType);
        });
        Assert.Equal(typeof(UserLogin.ResponseBody), table.Find("user/login")!.ResponseType);
        // Finding a path is case-sensitive although adding one is not: this spelling is not found,
        // yet one like it is refused below.
        Assert.Null(table.Find("User/Login"));
    }

    public static TheoryData<string> Clashes => ["gate/open", "GATE/OPEN"];

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_title_table_refuses_a_path_already_in_it_in_any_case(string api)
    {
        var twice = NetworkCommandTable.Framework.Entries[0] with { Api = api };
        var error = Assert.Throws<ArgumentException>(() => NetworkCommandTable.Framework.With(twice));
        Assert.Contains("twice", error.Message);
        // The refusal must leave the shared table at its three entries.
        Assert.Equal(3, NetworkCommandTable.Framework.Entries.Count);
    }
}
