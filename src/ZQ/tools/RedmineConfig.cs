using Engine;
using Engine.Serialization;

namespace ZQ.Redmine;

/// <summary>The issue tracker's settings: URL scheme, host (with an optional port), project number and the per-call time-out.</summary>
/// <remarks>
/// Stored under "ZQ.Redmine.Config" and read afresh at every access. The access key is not here: it is each user's
/// own, read from the environment variable <see cref="AccessKeyVariable"/>, and never built in or logged.
/// </remarks>
public sealed class RedmineConfig
{
    /// <summary>The environment variable that holds the user's tracker access key.</summary>
    public const string AccessKeyVariable = "ZQ_TRACKER_KEY";

    [Stored]
    [OneOf("https", "http")]
    private string protocol = "https";

    [Stored]
    [NotEmpty]
    private string hostName = "tracker.invalid";

    [Stored]
    [InRange(1, int.MaxValue)]
    private int projectId = 1;

    // A silent tracker must not freeze the frame for longer than this.
    [Stored]
    [InRange(0.1, 600)]
    private float timeoutSeconds = 10f;

    public string Protocol => protocol;

    public string HostName => hostName;

    public int ProjectId => projectId;

    /// <summary>The longest one call waits for the tracker, in seconds.</summary>
    public float TimeoutSeconds => timeoutSeconds;

    /// <summary>The user's access key from <see cref="AccessKeyVariable"/>, or the empty text; writing has no effect.</summary>
    /// <remarks>A secret: it goes into request URLs escaped, and into nothing else.</remarks>
    public static string AccessKey
    {
        get => Environment.GetEnvironmentVariable(AccessKeyVariable) ?? "";
        set { }
    }

    /// <summary>Reads settings of this shape from a JSON file, as the tool does for testers.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="PlainJsonException">The file is not settings of this shape.</exception>
    public static RedmineConfig FromFile(string path) => PlainJson.Deserialize<RedmineConfig>(File.ReadAllText(path));
}
