using System.Collections;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Kesto;

/// <summary>Judges an authored record by the rules of its fields (<see cref="ContentRuleAttribute"/>) and its own check:
/// the start check's configuration files, and the look and backdrop records of packages as they load.</summary>
/// <remarks>
/// Every field keeps its rule (ranges of numbers and of each number of a list, list lengths, texts, colours, names,
/// range texts, addresses, fonts), whether authored or left at its default; no real number is NaN or infinite; a
/// record's own check (a <c>Validate</c> method) holds, nested records' too. The first problem found is told, as one
/// line starting with the field's path.
/// </remarks>
public static class ContentRules
{
    // Any authored number beyond this is a slip (a pancake 1e20 wide), whatever the field; fields mark tighter ranges.
    private const double AnyNumber = 1e6;

    /// <summary>What is wrong with a record read from <paramref name="json"/> by its fields' rules, or none: a block or a
    /// table row's field that the file leaves out counts as missing.</summary>
    public static string? Problem(JsonElement json, object record, Type type, string contentRoot) =>
        Walk(json, record, type, "", rowFields: false, contentRoot);

    /// <summary>What is wrong with an authored record's values by its fields' rules (ranges, texts, colours, files), or none.</summary>
    /// <remarks>For a record already loaded, such as the bot's skill or a look package's record, so that a bad one is
    /// not used. <paramref name="contentRoot"/> is where its font paths lead; a record with none may leave it empty.</remarks>
    public static string? ValueProblem(object record, string contentRoot = "") =>
        Walk(default, record, record.GetType(), "", rowFields: false, contentRoot, valuesOnly: true);

    /// <summary>The record's own check, for records that have one (a <c>Validate</c> method, as the loader runs it).</summary>
    private static string? OwnCheck(object record)
    {
        var validate = OwnCheckOf(record.GetType());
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
            if (Rule(field, fieldValue, fieldPath, contentRoot) is { } broken)
                return broken;
            if ((present || valuesOnly) && Walk(member, fieldValue, field.FieldType, fieldPath, rowFields: false, contentRoot, valuesOnly) is { } p)
                return p;
        }
        // A record's own check judges what its fields' rules cannot: one field against another, a key's form.
        return OwnCheck(value) is { } own ? (path.Length == 0 ? own : $"{path}: {own}") : null;
    }

    /// <summary>What breaks one field's rule, or none; a list's rule is its length's and each element's.</summary>
    private static string? Rule(FieldInfo field, object? value, string path, string contentRoot)
    {
        if (value is IList list && value is not string)
        {
            if (list.Count == 0 && field.IsDefined(typeof(NotEmptyAttribute)))
                return $"{path}: the {(IsRecord(ElementType(field.FieldType)) ? "table" : "list")} is empty";
            if (field.GetCustomAttribute<CountAttribute>() is { } count && (list.Count < count.Min || list.Count > count.Max))
                return $"{path}: holds {list.Count} where {count.Min} to {count.Max} are needed";
            if (IsRecord(ElementType(field.FieldType)))
                return null;
            for (var i = 0; i < list.Count; i++)
                if (One(field, list[i], $"{path}[{i}]", contentRoot) is { } p)
                    return p;
            return null;
        }
        return One(field, value, path, contentRoot);
    }

    /// <summary>What breaks the rule of one value: a field's own, or one element of a list field.</summary>
    private static string? One(FieldInfo field, object? value, string path, string contentRoot)
    {
        var range = field.GetCustomAttribute<InRangeAttribute>();
        var (min, max) = range != null ? (range.Min, range.Max) : (-AnyNumber, AnyNumber);
        // Shown as authored: a float's own shortest text, not the double it widens to.
        string? Number(double x, string shown, string at) =>
            !double.IsFinite(x) ? $"{at}: {shown} is not a finite number"
            : x < min || x > max ? $"{at}: {shown} is outside {Shown(min)} to {Shown(max)}"
            : null;
        string? Single(float x, string at) => Number(x, Shown(x), at);
        switch (value)
        {
            case float f:
                return Single(f, path);
            case double d:
                return Number(d, Shown(d), path);
            case int or long or short or byte or uint or ushort or sbyte:
                return Number(Convert.ToDouble(value, Invariant), Convert.ToString(value, Invariant)!, path);
            case System.Numerics.Vector2 v:
                return Single(v.X, path + ".x") ?? Single(v.Y, path + ".y");
            case System.Numerics.Vector3 v:
                return Single(v.X, path + ".x") ?? Single(v.Y, path + ".y") ?? Single(v.Z, path + ".z");
            case Enum e:
                // Authored as a number: one the game has no meaning for would pick no branch at all.
                return e.GetType().IsDefined(typeof(FlagsAttribute)) || Enum.IsDefined(e.GetType(), e)
                    ? null
                    : $"{path}: {Convert.ToInt64(e, Invariant).ToString(Invariant)} is not one of {string.Join(", ", Enum.GetValues(e.GetType()).Cast<object>().Select(n => $"{Convert.ToInt64(n, Invariant).ToString(Invariant)} ({n})"))}";
            case string text:
                return TextRule(field, text, path, contentRoot);
            default:
                return null;
        }
    }

    private static string? TextRule(FieldInfo field, string text, string path, string contentRoot)
    {
        if (field.IsDefined(typeof(NotEmptyAttribute)) && string.IsNullOrWhiteSpace(text))
            return $"{path}: must not be empty";
        if (IsColor(field) && !Color.TryParseHex(text, out _))
            return $"{path}: \"{text}\" is not a colour (#rrggbb or #rrggbbaa)";
        if (field.IsDefined(typeof(FontFileAttribute)))
            return FontProblem(text, path, contentRoot);
        if (field.GetCustomAttribute<TextLengthAttribute>() is { } length && (text.Length < length.Min || text.Length > length.Max))
            return $"{path}: has {text.Length} characters where {length.Min} to {length.Max} are needed";
        if (field.GetCustomAttribute<NameOfAttribute>() is { } names && !IsName(names.Names, text))
            return $"{path}: \"{text}\" is not one of {string.Join(", ", Enum.GetNames(names.Names))}";
        if (field.IsDefined(typeof(FolderNameAttribute)) && !FolderNameAttribute.Holds(text))
            return $"{path}: \"{text}\" is not one folder name of letters, digits, '.', '-' or '_'";
        if (field.GetCustomAttribute<OneOfAttribute>() is { } oneOf && !oneOf.Values.Contains(text, StringComparer.Ordinal))
            return $"{path}: \"{text}\" is not one of {string.Join(", ", oneOf.Values)}";
        if (field.GetCustomAttribute<WebAddressAttribute>() is { } web && !(web.MayBeEmpty && text.Length == 0)
            && !(Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            return $"{path}: \"{text}\" is not an http or https address";
        if (field.GetCustomAttribute<RangeTextAttribute>() is { } rangeText)
            return RangeTextProblem(rangeText, text, path);
        return null;
    }

    // A name as written ("MiddleCenter"), not a number that happens to parse as one.
    private static bool IsName(Type names, string text) =>
        Enum.GetNames(names).Contains(text, StringComparer.Ordinal);

    private static string? RangeTextProblem(RangeTextAttribute rule, string text, string path)
    {
        var (min, max) = RangeText.Split(text);
        double low, high;
        try
        {
            (low, high) = rule.Whole ? (RangeText.ToInt(min), RangeText.ToInt(max)) : (RangeText.ToFloat(min), RangeText.ToFloat(max));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return $"{path}: \"{text}\" is not a range";
        }
        if (!double.IsFinite(low) || !double.IsFinite(high))
            return $"{path}: \"{text}\" is not a finite range";
        if (low > high)
            return $"{path}: \"{text}\" runs backwards";
        if (low < rule.Min || high > rule.Max)
            return $"{path}: \"{text}\" is outside {Shown(rule.Min)} to {Shown(rule.Max)}";
        return null;
    }

    private static System.Globalization.CultureInfo Invariant => System.Globalization.CultureInfo.InvariantCulture;

    private static string Shown(double x) => x.ToString(Invariant);

    private static string Shown(float x) => x.ToString(Invariant);

    /// <summary>A colour is known by its field's name: a text ending in "Color", a list of texts ending in "Colors"; or by
    /// <see cref="ColorTextAttribute"/>.</summary>
    public static bool IsColor(FieldInfo field) =>
        field.FieldType == typeof(string) ? field.Name.EndsWith("Color", StringComparison.Ordinal) || field.Name == "color" || field.IsDefined(typeof(ColorTextAttribute))
        : ElementType(field.FieldType) == typeof(string) && field.Name.EndsWith("Colors", StringComparison.Ordinal);

    /// <summary>The fields of <paramref name="type"/> and of the records it holds that carry no rule and need one, as "Type.field".</summary>
    /// <remarks>Switches, choices, records and colours need none (see <see cref="ContentRuleAttribute"/>).</remarks>
    public static IEnumerable<string> Unruled(Type type) => Unruled(type, []);

    private static IEnumerable<string> Unruled(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type))
            yield break;
        foreach (var field in StoredFields(type))
        {
            var at = $"{field.DeclaringType!.Name}.{field.Name}";
            var t = field.FieldType;
            var element = ElementType(t);
            if (IsRecord(t) || element is { } e && IsRecord(e))
            {
                foreach (var inner in Unruled(IsRecord(t) ? t : element!, seen))
                    yield return inner;
                continue;
            }
            // A field left to the record's own check needs the record to have one.
            if (field.IsDefined(typeof(CheckedByRecordAttribute)) && OwnCheckOf(type) == null)
            {
                yield return at;
                continue;
            }
            if (t == typeof(bool) || t.IsEnum || element is { IsEnum: true } || IsColor(field) || field.IsDefined(typeof(ContentRuleAttribute)))
                continue;
            yield return at;
        }
    }

    private static MethodInfo? OwnCheckOf(Type type) =>
        type.GetMethod("Validate", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && typeof(IList).IsAssignableFrom(type) ? type.GetGenericArguments()[0]
        : null;

    // A record of fields, walked field by field: not a number, text, choice, vector or list.
    private static bool IsRecord(Type? type) =>
        type != null && !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(decimal)
        && type != typeof(System.Numerics.Vector2) && type != typeof(System.Numerics.Vector3) && ElementType(type) == null;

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
