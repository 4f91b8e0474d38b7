/*
 * Feeds malformed tracker answers to RedmineJson.Read and expects JsonException or a subclass of
 * it, then checks that valid escapes still decode.
 */
using System.Text.Json;
using ZQ.Redmine;

namespace ZQ.Tests.tools;

/// <summary>Tracker answers that are not records fail with the reader's documented exception, never another.</summary>
public sealed class RedmineJsonTests
{
    /// <summary>
    /// Apart from the repeated total_count, the rows hold half a surrogate pair: in a key, a value,
    /// a nested key and a bare string.
    /// </summary>
    [Theory]
    [InlineData("""{"issues":[],"total_count":1,"total_count":2}""")]
    [InlineData("""{"iss\ud800ues":[]}""")]
    [InlineData("""{"issues":[{"id":1,"subject":"\udc00"}]}""")]
    [InlineData("""{"issues":[{"id":1,"assigned_to":{"\ud83e":2}}]}""")]
    [InlineData("\"\\ud800\"")]
    public void An_answer_that_is_not_a_record_fails_as_json(string answer) =>
        Assert.ThrowsAny<JsonException>(() => RedmineJson.Read<TicketList>(answer));

    [Fact]
    public void A_whole_surrogate_pair_reads_as_its_character()
    {
        // The raw literal leaves both escapes as JSON text, so the reader has to join them into
        // U+1F95E.
        var list = RedmineJson.Read<TicketList>("""{"issues":[{"id":1,"subject":"\ud83e\udd5e stack"}]}""");

        Assert.Equal("\U0001F95E stack", Assert.Single(list.issues).subject);
    }
}
