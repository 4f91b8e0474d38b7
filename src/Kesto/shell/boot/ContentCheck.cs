using System.Collections;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Content;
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
        (KestoTemplates.SceneLoaderName, typeof(SceneLoaderSettings), true),
        (PopupManager.TemplateName, typeof(PopupLayout), true),
        (BasicConfig.ConfigName, typeof(BasicConfig), true),
        (KestoApp.AutoplaySkillName, typeof(AutoplaySkill), false),
        (KestoApp.AutoplaySkillName + ".Casual", typeof(AutoplaySkill), false),
        (KestoApp.AutoplaySkillName + ".HandsOff", typeof(AutoplaySkill), false),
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

    // Any authored number beyond this is a slip (a pancake 1e20 wide), whatever the field; fields mark tighter ranges.
    private const double AnyNumber = 1e6;

    /// <summary>What is wrong with the file at <paramref name="path"/> as a <paramref name="type"/>, or none.</summary>
    public static string? Problem(string path, Type type)
    {
        string text;
        try
        {
            text = CappedFile.ReadAllText(path);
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
        var contentRoot = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path)))!;
        return Walk(root, record, type, "", rowFields: false, contentRoot) ?? StageRanges(record) ?? OwnCheck(record);
    }

    /// <summary>What is wrong with an authored record's values by its fields' rules (ranges, texts, colours, files), or none.</summary>
    /// <remarks>For a record already loaded, such as the bot's skill, so that a bad one is not used.</remarks>
    public static string? ValueProblem(object record, string contentRoot) =>
        Walk(default, record, record.GetType(), "", rowFields: false, contentRoot, valuesOnly: true);

    /// <summary>The record's own check, for records that have one (a <c>Validate</c> method, as the loader runs it).</summary>
    private static string? OwnCheck(object record)
    {
        var validate = record.GetType().GetMethod("Validate", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (validate == null)
            return null;
        try
        {
            validate.Invoke(record, null);
            return null;
        }
        catch (TargetInvocationException e) when (e.InnerException is InvalidOperationException or FormatException or ArgumentException)
        {
            return e.InnerException.Message;
        }
    }

    private static string? Walk(JsonElement json, object? value, Type type, string path, bool rowFields, string contentRoot, bool valuesOnly = false)
    {
        if (value == null)
            return $"{Name(path)}: missing";
        if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
            return $"{Name(path)}: {value} is not a finite number";
        if (value is string || type.IsPrimitive || type.IsEnum)
            return null;
        // Vectors are authored as {"x":…,"y":…}: their parts are checked here, as the field names do not match.
        if (value is System.Numerics.Vector2 or System.Numerics.Vector3)
            return null;
        if (value is IList list)
        {
            var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
            var isTable = !(itemType.IsPrimitive || itemType == typeof(string) || itemType.IsEnum);
            for (var i = 0; i < list.Count; i++)
            {
                var item = json.ValueKind == JsonValueKind.Array && i < json.GetArrayLength() ? json[i] : default;
                if (Walk(item, list[i], itemType, $"{path}[{i}]", rowFields: isTable, contentRoot, valuesOnly) is { } p)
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
            if (!valuesOnly && !present && (compound || rowFields))
                return $"{fieldPath}: missing";
            var fieldValue = field.GetValue(value);
            // Every value the game reads is judged, authored or left at its default.
            if (Rule(field, fieldValue, fieldPath, contentRoot, authored: present || valuesOnly) is { } broken)
                return broken;
            if ((present || valuesOnly) && Walk(member, fieldValue, field.FieldType, fieldPath, rowFields: false, contentRoot, valuesOnly) is { } p)
                return p;
        }
        return null;
    }

    /// <summary>What breaks one field's rule: its range (or any sane number), a text that must not be empty, a colour, a font file.</summary>
    private static string? Rule(FieldInfo field, object? value, string path, string contentRoot, bool authored)
    {
        var range = field.GetCustomAttribute<InRangeAttribute>();
        var (min, max) = range != null ? (range.Min, range.Max) : (-AnyNumber, AnyNumber);
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        // Shown as authored: a float's own shortest text, not the double it widens to.
        string? Number(double x, string shown, string at) =>
            !double.IsFinite(x) ? $"{at}: {shown} is not a finite number"
            : x < min || x > max ? $"{at}: {shown} is outside {min.ToString(invariant)} to {max.ToString(invariant)}"
            : null;
        string? Single(float x, string at) => Number(x, x.ToString(invariant), at);
        switch (value)
        {
            case float f:
                return Single(f, path);
            case double d:
                return Number(d, d.ToString(invariant), path);
            case int i when range != null:
                return Number(i, i.ToString(invariant), path);
            case System.Numerics.Vector2 v:
                return Single(v.X, path + ".x") ?? Single(v.Y, path + ".y");
            case System.Numerics.Vector3 v:
                return Single(v.X, path + ".x") ?? Single(v.Y, path + ".y") ?? Single(v.Z, path + ".z");
            case string text:
                if (field.IsDefined(typeof(NotEmptyAttribute)) && string.IsNullOrWhiteSpace(text))
                    return $"{path}: must not be empty";
                // Colours are authored as "#rrggbb" or "#rrggbbaa"; an empty one (where allowed) means none.
                if (authored && text.Length > 0 && field.Name.EndsWith("olor", StringComparison.Ordinal) && !Color.TryParseHex(text, out _))
                    return $"{path}: \"{text}\" is not a colour (#rrggbb or #rrggbbaa)";
                if (field.IsDefined(typeof(FontFileAttribute)))
                    return FontProblem(text, path, contentRoot);
                return null;
            default:
                return null;
        }
    }

    private static string? FontProblem(string relative, string path, string contentRoot)
    {
        var file = Path.Combine(contentRoot, relative);
        byte[] head;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            head = new byte[4];
            if (stream.Read(head, 0, 4) < 4)
                return $"{path}: \"{relative}\" is not a font file";
            if (stream.CanSeek && stream.Length > CappedFile.MaxBytes)
                return $"{path}: \"{relative}\" is larger than a font may be";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path}: the font \"{relative}\" cannot be read: {e.Message}";
        }
        // TrueType (0x00010000 or "true") or OpenType ("OTTO").
        var tag = head.AsSpan();
        return tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || tag.SequenceEqual("true"u8) || tag.SequenceEqual("OTTO"u8)
            ? null
            : $"{path}: \"{relative}\" is not a TrueType or OpenType font";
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
