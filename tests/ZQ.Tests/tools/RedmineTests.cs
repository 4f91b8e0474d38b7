/*
 * Exercises the tracker client end to end: its HTTP requests go over loopback to an in-process
 * server, and the tests check both what reaches the callbacks and what the server recorded. For
 * each test the constructor puts a key in the environment and writes a configuration file that
 * points at the server's port. Run collects the success and error callbacks into two lists, so a
 * test can see which of them fired and how often. The environment variable belongs to the whole
 * process, so Dispose puts back the value found at the start.
 */
using System.Text.Json.Nodes;
using TestServers;
using ZQ.Redmine;
using ZQ.Tests.basic;
using RedmineClient = ZQ.Redmine.Redmine;

namespace ZQ.Tests.tools;

/// <summary>The tracker client against the in-process stand-in; the access key comes from the environment as for a tester.</summary>
public sealed class RedmineTests : IDisposable
{
    /// <summary>
    /// Space, &amp;, =, + and / would each change the meaning of a query string if sent raw, and é
    /// takes two bytes in UTF-8, so this key shows up any gap in the escaping.
    /// </summary>
    private const string Key = "k3y with&=+/é";
    private readonly TrackerServer server = new();
    private readonly TempGame game = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test sets its own key. Null means the variable was not set.
    /// </summary>
    private readonly string? keptKey = Environment.GetEnvironmentVariable(RedmineConfig.AccessKeyVariable);

    public RedmineTests()
    {
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, Key);
        Configure("http", server.HttpPort, 1);
    }

    public void Dispose()
    {
        // Setting null removes the variable, so a machine without a key ends as it began.
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, keptKey);
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Replaces the whole file, so a test can call it again to override what the constructor wrote.
    /// The project id also steers the server: some ids, such as those in ErrorRoutes, make it fail
    /// in a chosen way.
    /// </summary>
    private void Configure(string protocol, int port, int projectId, float timeout = 5) =>
        File.WriteAllText(Path.Combine(game.ContentRoot, "Resources", RedmineClient.ConfigName + ".json"),
            $$"""{"protocol":"{{protocol}}","hostName":"127.0.0.1:{{port}}","projectId":{{projectId}},"timeoutSeconds":{{timeout}}}""");

    /// <summary>Runs a call and returns what reached each callback.</summary>
    private static (List<T> Results, List<string> Errors) Run<T>(Action<RedmineClient.SucceededDelegate<T>, RedmineClient.ErrorDelegate> call)
    {
        var results = new List<T>();
        var errors = new List<string>();
        // The lists are checked as soon as this returns, so the tests rely on the client invoking
        // its callbacks before the call ends.
        call(results.Add, errors.Add);
        return (results, errors);
    }

    [Fact]
    public void Ticket_list_is_the_first_100_with_nulls_read_as_not_set()
    {
        var (results, errors) = Run<TicketList>(RedmineClient.Instance.GetTicketList);

        Assert.Empty(errors);
        var list = Assert.Single(results);
        Assert.Equal(100, list.issues.Length);
        Assert.Equal(TrackerServer.IssueCount, list.total_count);
        // Ids start at 1, so index i holds ticket i + 1: issues[1] is the even ticket 2 and
        // issues[0] the odd ticket 1.
        Assert.Equal(Enumerable.Range(1, 100), list.issues.Select(i => i.id));
        var even = list.issues[1];
        // An unassigned ticket must still carry an assigned_to object, with a null name and id 0,
        // or reading its members here would throw.
        Assert.Equal((2, null, null, null, 0), (even.id, even.estimated_hours, even.due_date, even.assigned_to.name, even.assigned_to.id));
        var odd = list.issues[0];
        Assert.Equal((1.5f, "Hanako", 7, "In Progress", "Pancake 1 slides off"), (odd.estimated_hours, odd.assigned_to.name, odd.assigned_to.id,
            odd.status.name, odd.subject));
        Assert.Null(Assert.Single(odd.custom_fields).value);
        Assert.Null(list.issues[3].description);
    }

    [Fact]
    public void The_key_is_sent_escaped_in_the_url_and_read_back_whole()
    {
        Run<TicketList>(RedmineClient.Instance.GetTicketList);
        Run<MemberList>(RedmineClient.Instance.GetMemberList);

        var requests = server.Requests;
        Assert.Equal([Key, Key], requests.Select(r => r.Key));
        // The raw query is compared because decoding would hide how it was escaped: the space must
        // be %20, + must be %2B and é must be %C3%A9.
        Assert.Equal("?project_id=1&key=k3y%20with%26%3D%2B%2F%C3%A9&limit=100", requests[0].RawQuery);
        Assert.Equal("/projects/1/memberships.json", requests[1].Path);
    }

    [Fact]
    public void An_empty_key_ends_its_parameter_with_nothing()
    {
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, null);
        Run<TicketList>(RedmineClient.Instance.GetTicketList);
        Run<MemberList>(RedmineClient.Instance.GetMemberList);
        RedmineClient.Instance.UpdateTicket(new Ticket { id = 5 }, () => { }, _ => { });

        // The queries stand in call order: ticket list, member list, update. The member list has
        // its project in the path, so the key is its only parameter.
        Assert.Equal(["?project_id=1&key=&limit=100", "?key=", "?key=&limit=100"], server.Requests.Select(r => r.RawQuery));
        Assert.Equal("", RedmineConfig.AccessKey);
        // Assigning the property must not change what is read while the variable is unset.
        RedmineConfig.AccessKey = "ignored";
        Assert.Equal("", RedmineConfig.AccessKey);
    }

    [Fact]
    public void Member_list_reads_users_and_roles_and_a_group_without_a_user()
    {
        var (results, errors) = Run<MemberList>(RedmineClient.Instance.GetMemberList);

        Assert.Empty(errors);
        var members = Assert.Single(results).memberships;
        Assert.Equal(2, members.Length);
        Assert.Equal("Hanako", members[0].user.name);
        Assert.Equal(["Developer", "Reporter"], members[0].roles.Select(r => r.name));
        // The second membership is the group: its user is an empty object with id 0 and no name,
        // not null.
        Assert.Equal((0, null), (members[1].user.id, members[1].user.name));
    }

    [Fact]
    public void Update_puts_the_ticket_s_fields_leaving_out_unset_ids_and_estimate_and_succeeds_once_on_204()
    {
        // Reads the server's own ticket 2 through the client's JSON reader, so the update starts
        // from a ticket as the client would have fetched it.
        var ticket = RedmineJson.Read<TicketDetail>(new JsonObject { ["issue"] = TrackerServer.Issue(2) }.ToJsonString()).issue;
        ticket.subject = "Pancake 2 stays";
        var succeeded = 0;
        var errors = new List<string>();

        // The body is later compared as text, so the property order counts, and so does the unset
        // due date being sent as an explicit null while the missing assignee is left out.
        RedmineClient.Instance.UpdateTicket(ticket, () => succeeded++, errors.Add);

        Assert.Equal((1, 0), (succeeded, errors.Count));
        var put = Assert.Single(server.Requests);
        Assert.Equal(("PUT", "/issues/2.json", "application/json"), (put.Method, put.Path, put.ContentType));
        Assert.Equal(Key, put.Key);
        // Ticket 2 has no assignee and no estimate: neither is sent as 0. The author and time stamps are not sent.
        Assert.Equal(
            """{"issue":{"project_id":1,"tracker_id":1,"status_id":3,"priority_id":2,"subject":"Pancake 2 stays","description":"Seen on stack 2.","start_date":"2026-12-01","due_date":null,"done_ratio":20}}""",
            put.Body);
    }

    [Fact]
    public void Update_sends_a_set_estimate_and_assignee()
    {
        var ticket = new Ticket { id = 3, status = new Status { id = 2 }, assigned_to = new Status { id = 7 }, estimated_hours = 2.5f, subject = "s" };
        RedmineClient.Instance.UpdateTicket(ticket, () => { }, _ => { });
        var body = JsonNode.Parse(Assert.Single(server.Requests).Body)!["issue"]!.AsObject();
        // The project, tracker and priority were never set, so their ids are absent, while
        // description and the two dates are sent although this ticket sets none of them.
        Assert.Equal(["status_id", "assigned_to_id", "subject", "description", "start_date", "due_date", "done_ratio", "estimated_hours"],
            body.Select(p => p.Key));
        Assert.Equal(2.5, body["estimated_hours"]!.GetValue<double>());
    }

    /// <summary>
    /// Each row gives a label, a project id and a text the error must contain. Id 0 is a marker for
    /// using a bad key, not a project. The empty text is found in any message, so that row only
    /// asks that one error arrives.
    /// </summary>
    public static TheoryData<string, int, string> ErrorRoutes => new()
    {
        { "a key the tracker refuses", 0, "401" },
        { "a project that does not exist", 404, "404" },
        { "an answer that is not JSON", 700, "" },
        { "a tracker that never answers", 999, "timed out" },
    };

    [Theory]
    [MemberData(nameof(ErrorRoutes))]
    public void A_failure_calls_only_the_error_callback_with_a_message_that_hides_the_key(string why, int projectId, string expected)
    {
        _ = why;
        // The bad-key row keeps the constructor's configuration. The others rewrite it with a
        // one-second timeout, so the row that never gets an answer ends soon.
        if (projectId == 0)
            Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, "bad");
        else
            Configure("http", server.HttpPort, projectId, timeout: 1);

        var (results, errors) = Run<TicketList>(RedmineClient.Instance.GetTicketList);

        Assert.Empty(results);
        var message = Assert.Single(errors);
        Assert.Contains(expected, message);
        // These first characters of the key look the same raw and escaped, so they reveal it in
        // either form.
        Assert.DoesNotContain("k3y", message);
        Assert.DoesNotContain("k3y%20", message);
    }

    [Fact]
    public void A_refused_update_reports_the_tracker_s_own_message()
    {
        var succeeded = 0;
        var errors = new List<string>();
        // The ticket id picks the server's answer: 422 is refused with a message of its own, 404
        // as not found.
        RedmineClient.Instance.UpdateTicket(new Ticket { id = 422 }, () => succeeded++, errors.Add);
        Assert.Equal(0, succeeded);
        Assert.Equal($"HTTP 422: {TrackerServer.UpdateError}", Assert.Single(errors));

        RedmineClient.Instance.UpdateTicket(new Ticket { id = 404 }, () => succeeded++, errors.Add);
        Assert.Equal(0, succeeded);
        // The error list is shared by both updates, so index 1 is the second refusal.
        Assert.Contains("404", errors[1]);
        Assert.DoesNotContain("k3y", errors[1]);
    }

    [Fact]
    public void A_certificate_no_platform_trusts_is_refused()
    {
        Configure("https", server.HttpsPort, 1);
        var (results, errors) = Run<TicketList>(RedmineClient.Instance.GetTicketList);
        Assert.Empty(results);
        Assert.Single(errors);
        Assert.DoesNotContain("k3y", errors[0]);
        // The handshake fails before any request is made, so the key never left the process.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Exec_gives_a_new_record_for_an_empty_answer_and_reports_a_missing_configuration()
    {
        // Exec takes a complete URL and body from the caller. The answer has no body, yet it must
        // count as one success and no error.
        var (results, errors) = Run<Response>((ok, fail) =>
            RedmineClient.Instance.Exec($"http://127.0.0.1:{server.HttpPort}/issues/1.json", "{}", ok, fail));
        Assert.Single(results);
        Assert.Empty(errors);

        // The constructor wrote this file, so it has to be deleted here to reach the
        // missing-configuration case. The error must name the configuration.
        File.Delete(Path.Combine(game.ContentRoot, "Resources", RedmineClient.ConfigName + ".json"));
        var (none, missing) = Run<TicketList>(RedmineClient.Instance.GetTicketList);
        Assert.Empty(none);
        Assert.Contains(RedmineClient.ConfigName, Assert.Single(missing));
    }

    [Fact]
    public void The_configuration_is_read_again_at_every_call()
    {
        Run<TicketList>(RedmineClient.Instance.GetTicketList);
        // Only the file changes between the two calls, so project_id going from 1 to 404 in the
        // recorded queries shows that nothing was cached.
        Configure("http", server.HttpPort, 404);
        var (_, errors) = Run<TicketList>(RedmineClient.Instance.GetTicketList);
        Assert.Single(errors);
        Assert.Equal(["?project_id=1&key=k3y%20with%26%3D%2B%2F%C3%A9&limit=100", "?project_id=404&key=k3y%20with%26%3D%2B%2F%C3%A9&limit=100"],
            server.Requests.Select(r => r.RawQuery));
    }
}
