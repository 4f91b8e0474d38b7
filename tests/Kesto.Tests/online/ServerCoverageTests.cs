using GameServer;

namespace Kesto.Tests;

/// <summary>The game server answers exactly the commands of the title's table: a command added on one side only fails here.</summary>
public sealed class ServerCoverageTests
{
    [Fact]
    public void Every_command_of_the_titles_table_has_a_server_handler_and_no_handler_is_left_over()
    {
        Assert.Equal(KestoCommands.Table.Apis.Order(StringComparer.Ordinal), GameServerHost.HandledApis.Order(StringComparer.Ordinal));
    }
}
