using System.Collections;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Diagnostics;
using Engine.Serialization;
using ZQ;

namespace Kesto;

/// <summary>Checks the game's configuration assets at start, so bad authored content stops the game with one line instead of half building it.</summary>
/// <remarks>
/// Structure only, never tuned values: each file parses as its record; object and table fields are present; rows of a
/// table have every field; no real number is NaN or infinite; the stage table is not empty; the stage table's range texts parse
/// and run upwards. The testers' file is checked too, but a broken one only warns: the game then runs with it off.
/// </remarks>
public static class ContentCheck
{
    /// <summary>The configuration assets the game reads, by resource name, and whether a broken one stops the game.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type, bool Required)> Assets =
    [
        ("GameConfig", typeof(GameConfig), true),
        ("StageMaster", typeof(StageMaster), true),
        ("DefineConfig", typeof(DefineConfig), true),
        ("AdConfig", typeof(AdConfig), true),
        ("MainGameLayout", typeof(MainGameLayout), true),
        ("MainGameUiLayout", typeof(MainGameUiLayout), true),
        (MainGameUiSceneBuilder.OnlineLayoutName, typeof(OnlineLayout), true),
        (BasicConfig.ConfigName, typeof(BasicConfig), true),
        (KestoApp.AutoplaySkillName, typeof(AutoplaySkill), false),
        ("DebugConfig", typeof(DebugConfig), false),
    ];

    /// <summary>Checks every asset in <paramref name="contentRoot"/>'s Resources folder.</summary>
    /// <exception cref="ContentException">A required asset is broken; the message names the file and the field.</exception>
    public static void Run(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "Resources");
        foreach (var (name, type, required) in Assets)
        {
            var file = name + ".json";
            if (Problem(Path.Combine(folder, file), type) is not { } problem)
                continue;
            var line = $"Content error in {file}: {problem}";
            if (required)
                throw new ContentException(line);
            Log.Warning(line + " (ignored: this file is optional)");
        }
    }

    /// <summary>What is wrong with the file at <paramref name="path"/> as a <paramref name="type"/>, or none.</summary>
    public static string? Problem(string path, Type type)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return $"does not parse: {e.Message}";
        }
        object record;
        try
        {
            record = PlainJson.Deserialize(text, type) ?? throw new FormatException("the file holds null");
        }
        catch (Exception e) when (e is PlainJsonException or FormatException or JsonException or InvalidOperationException)
        {
            return e.Message;
        }
        return Walk(root, record, type, "", rowFields: false) ?? StageRanges(record);
    }

    private static string? Walk(JsonElement json, object? value, Type type, string path, bool rowFields)
    {
        if (value == null)
            return $"{Name(path)}: missing";
        if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
            return $"{Name(path)}: {value} is not a finite number";
        if (value is string || type.IsPrimitive || type.IsEnum)
            return null;
        if (value is IList list)
        {
            var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
            var isTable = !(itemType.IsPrimitive || itemType == typeof(string) || itemType.IsEnum);
            for (var i = 0; i < list.Count; i++)
            {
                var item = json.ValueKind == JsonValueKind.Array && i < json.GetArrayLength() ? json[i] : default;
                if (Walk(item, list[i], itemType, $"{path}[{i}]", rowFields: isTable) is { } p)
                    return p;
            }
            return null;
        }
        foreach (var field in StoredFields(type))
        {
            var present = json.ValueKind == JsonValueKind.Object && json.TryGetProperty(field.Name, out var member);
            member = present ? json.GetProperty(field.Name) : default;
            var fieldPath = path.Length == 0 ? field.Name : $"{path}.{field.Name}";
            var compound = field.FieldType != typeof(string) && !field.FieldType.IsPrimitive && !field.FieldType.IsEnum;
            // A missing block would leave its constructor's values, which no author chose (a dish that cannot move).
            if (!present && (compound || rowFields))
                return $"{fieldPath}: missing";
            if (present && Walk(member, field.GetValue(value), field.FieldType, fieldPath, rowFields: false) is { } p)
                return p;
        }
        return null;
    }

    private static string? StageRanges(object record)
    {
        if (record is not StageMaster master)
            return null;
        // The game draws every toss from this table; other tables may be empty (the GPU lists of a desktop build).
        if (master.param.Count == 0)
            return "param: the table is empty";
        for (var i = 0; i < master.param.Count; i++)
        {
            var row = master.param[i];
            var ranges = new (string Field, string Text, bool Whole)[]
            {
                ("count", row.Count, true), ("interval", row.Interval, false),
                ("fryingpanMoveTime", row.FryingpanMoveTime, false), ("pancakeMoveTime", row.PancakeMoveTime, false),
            };
            foreach (var (field, text, whole) in ranges)
            {
                var (min, max) = RangeText.Split(text);
                try
                {
                    var (low, high) = whole ? (RangeText.ToInt(min), RangeText.ToInt(max)) : (RangeText.ToFloat(min), RangeText.ToFloat(max));
                    if (!double.IsFinite(low) || !double.IsFinite(high))
                        return $"param[{i}].{field}: \"{text}\" is not a finite range";
                    if (low > high)
                        return $"param[{i}].{field}: \"{text}\" runs backwards";
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    return $"param[{i}].{field}: \"{text}\" is not a range";
                }
            }
        }
        return null;
    }

    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute)))
                    yield return f;
    }

    private static string Name(string path) => path.Length == 0 ? "the file" : path;
}
