using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace TestServers;

/// <summary>An in-process stand-in of the issue tracker's REST interface on 127.0.0.1, over HTTP and over HTTPS with a certificate made here.</summary>
/// <remarks>
/// Project 1 has <see cref="IssueCount"/> tickets (more than one page of 100), some with null estimates, dates and
/// descriptions, and no assignee. Routes:
/// <list type="bullet">
/// <item><c>GET /issues.json?project_id=P&amp;limit=L&amp;offset=O</c>: a page of at most 100 (25 when no limit).</item>
/// <item><c>GET /issues/{id}.json</c>, <c>GET /projects/{id}/memberships.json</c>: one ticket; the members.</item>
/// <item><c>PUT /issues/{id}.json</c>: 204 with no body; ticket 422 answers 422 with the tracker's error record.</item>
/// <item>The key "bad" gets 401; project or ticket 404 gets 404; project 999 never answers; project 700 gets broken JSON.</item>
/// </list>
/// Every request's key (decoded), raw query, body and content type are recorded.
/// </remarks>
public sealed class TrackerServer : IAsyncDisposable, IDisposable
{
    /// <summary>The number of project 1's tickets.</summary>
    public const int IssueCount = 130;

    /// <summary>The tracker's text for a refused update.</summary>
    public const string UpdateError = "Subject cannot be blank";

    private readonly WebApplication app;
    private readonly ConcurrentQueue<Request> requests = new();

    /// <summary>One request the stand-in saw.</summary>
    public sealed record Request(string Method, string Path, string RawQuery, string? Key, string Body, string? ContentType);

    /// <summary>Starts the stand-in on two free loopback ports.</summary>
    public TrackerServer()
    {
        var certificate = MakeCertificate();
        (app, var addresses) = LoopbackApp.Start(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
        }, Map);
        HttpPort = addresses.Single(a => a.Scheme == "http").Port;
        HttpsPort = addresses.Single(a => a.Scheme == "https").Port;
    }

    public int HttpPort { get; }

    public int HttpsPort { get; }

    /// <summary>The requests seen so far, in arrival order.</summary>
    public IReadOnlyList<Request> Requests => requests.ToArray();

    /// <summary>The JSON of project 1's ticket <paramref name="id"/>, as the tracker lists it.</summary>
    public static JsonObject Issue(int id)
    {
        var issue = new JsonObject
        {
            ["id"] = id,
            ["project"] = new JsonObject { ["id"] = 1, ["name"] = "Kesto" },
            ["tracker"] = new JsonObject { ["id"] = 1, ["name"] = "Bug" },
            ["status"] = new JsonObject { ["id"] = id % 3 + 1, ["name"] = (id % 3) switch { 0 => "New", 1 => "In Progress", _ => "Resolved" } },
            ["priority"] = new JsonObject { ["id"] = 2, ["name"] = "Normal" },
            ["author"] = new JsonObject { ["id"] = 5, ["name"] = "Tester" },
            ["subject"] = $"Pancake {id} slides off",
            ["description"] = id % 4 == 0 ? null : $"Seen on stack {id}.",
            ["start_date"] = "2026-12-01",
            ["due_date"] = null,
            ["done_ratio"] = id % 10 * 10,
            ["estimated_hours"] = id % 2 == 0 ? null : JsonValue.Create(1.5),
            ["custom_fields"] = new JsonArray(new JsonObject { ["id"] = 3, ["name"] = "Build", ["value"] = null }),
            ["created_on"] = "2026-12-01T10:00:00Z",
            ["updated_on"] = "2026-12-02T10:00:00Z",
        };
        // Odd tickets are assigned; even ones carry no assignee at all, as the tracker sends them.
        if (id % 2 == 1)
            issue["assigned_to"] = new JsonObject { ["id"] = 7, ["name"] = "Hanako" };
        return issue;
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            context.Request.EnableBuffering();
            var body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync(context.RequestAborted);
            var key = context.Request.Query.TryGetValue("key", out var k) ? k.ToString() : null;
            requests.Enqueue(new Request(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "",
                key, body, context.Request.ContentType));
            if (key == "bad")
            {
                context.Response.StatusCode = 401;
                return;
            }
            await next(context);
        });
        app.MapGet("/issues.json", async (HttpContext c, int? project_id, int? limit, int? offset) =>
        {
            switch (project_id)
            {
                case 404:
                    c.Response.StatusCode = 404;
                    return;
                case 999:
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                    return;
                case 700:
                    await c.Response.WriteAsync("{\"issues\": [", c.RequestAborted);
                    return;
            }
            var take = Math.Clamp(limit ?? 25, 1, 100);
            var skip = Math.Max(0, offset ?? 0);
            var page = new JsonArray(Enumerable.Range(1, IssueCount).Skip(skip).Take(take).Select(id => (JsonNode)Issue(id)).ToArray());
            await Json(c, new JsonObject { ["issues"] = page, ["total_count"] = IssueCount, ["offset"] = skip, ["limit"] = take });
        });
        app.MapGet("/issues/{id:int}.json", async (HttpContext c, int id) =>
        {
            if (id is < 1 or > IssueCount)
            {
                c.Response.StatusCode = 404;
                return;
            }
            await Json(c, new JsonObject { ["issue"] = Issue(id) });
        });
        app.MapPut("/issues/{id:int}.json", async (HttpContext c, int id) =>
        {
            if (id == 422)
            {
                c.Response.StatusCode = 422;
                await Json(c, new JsonObject { ["errors"] = new JsonArray(UpdateError) });
                return;
            }
            c.Response.StatusCode = id is < 1 or > IssueCount ? 404 : 204;
        });
        app.MapGet("/projects/{id:int}/memberships.json", async (HttpContext c, int id) =>
        {
            if (id == 404)
            {
                c.Response.StatusCode = 404;
                return;
            }
            var members = new JsonArray(
                new JsonObject
                {
                    ["id"] = 11,
                    ["project"] = new JsonObject { ["id"] = id, ["name"] = "Kesto" },
                    ["user"] = new JsonObject { ["id"] = 7, ["name"] = "Hanako" },
                    ["roles"] = new JsonArray(new JsonObject { ["id"] = 3, ["name"] = "Developer" }, new JsonObject { ["id"] = 4, ["name"] = "Reporter" }),
                },
                // A group's membership has no user.
                new JsonObject
                {
                    ["id"] = 12,
                    ["project"] = new JsonObject { ["id"] = id, ["name"] = "Kesto" },
                    ["group"] = new JsonObject { ["id"] = 20, ["name"] = "QA" },
                    ["roles"] = new JsonArray(new JsonObject { ["id"] = 4, ["name"] = "Reporter" }),
                });
            await Json(c, new JsonObject { ["memberships"] = members, ["total_count"] = 2, ["offset"] = 0, ["limit"] = 25 });
        });
    }

    private static Task Json(HttpContext c, JsonNode node)
    {
        c.Response.ContentType = "application/json; charset=utf-8";
        return c.Response.WriteAsync(node.ToJsonString(), c.RequestAborted);
    }

    /// <summary>A self-signed certificate for 127.0.0.1 that no platform trusts.</summary>
    private static X509Certificate2 MakeCertificate()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
