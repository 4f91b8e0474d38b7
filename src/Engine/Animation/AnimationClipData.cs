using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>An animator's authored states, read from content JSON.</summary>
/// <remarks>
/// The JSON holds <c>defaultState</c> (optional) and <c>states</c>, each with <c>name</c>, <c>length</c> (seconds),
/// <c>loop</c> and <c>tracks</c>; a track has <c>target</c>, <c>property</c> and <c>keys</c> of <c>time</c>,
/// <c>value</c> and <c>easing</c> (linear, easeIn, easeOut, easeInOut, step). Checked once when read.
/// </remarks>
public sealed record AnimationClipData
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>The name of the file it came from, without extension; empty for data built in code.</summary>
    public string Name { get; init; } = "";

    /// <summary>The state an animator plays when it is enabled with nothing playing; none leaves it still.</summary>
    public string? DefaultState { get; init; }

    public IReadOnlyList<AnimationStateData> States { get; init; } = [];

    /// <summary>Reads and checks an animation file.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a sound animation description.</exception>
    public static AnimationClipData Load(string jsonPath)
    {
        ArgumentNullException.ThrowIfNull(jsonPath);
        if (!File.Exists(jsonPath))
            throw new FileNotFoundException($"The animation file '{jsonPath}' does not exist.", jsonPath);
        return Parse(CappedFile.ReadAllText(jsonPath), Path.GetFileNameWithoutExtension(jsonPath));
    }

    /// <summary>Reads and checks an animation description.</summary>
    /// <exception cref="InvalidDataException">The text is not a sound animation description.</exception>
    public static AnimationClipData Parse(string json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        AnimationClipData? data;
        try
        {
            data = JsonSerializer.Deserialize<AnimationClipData>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Animation '{name}': {e.Message}", e);
        }
        if (data == null)
            throw new InvalidDataException($"Animation '{name}': the text holds no animation.");
        data = data with { Name = name };
        data.Validate();
        return data;
    }

    /// <summary>Checks every state and track and works out what each track writes; done by <see cref="Parse"/> and when an animator takes the data.</summary>
    /// <exception cref="InvalidDataException">Something in the data cannot be played.</exception>
    public void Validate()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i] is not { } state)
                throw Invalid($"state {i} is empty.");
            if (state.Compile() is { } error)
                throw Invalid(error);
            if (!names.Add(state.Name))
                throw Invalid($"the state '{state.Name}' appears twice.");
        }
        if (DefaultState != null && !names.Contains(DefaultState))
            throw Invalid($"the default state '{DefaultState}' is not one of the states.");
    }

    /// <summary>The state called <paramref name="name"/>, or none.</summary>
    public AnimationStateData? FindState(string name)
    {
        // By index: a toss plays a state, and the interface's enumerator would be boxed each time.
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
                return states[i];
        return null;
    }

    private InvalidDataException Invalid(string message) => new($"Animation '{Name}': {message}");
}
