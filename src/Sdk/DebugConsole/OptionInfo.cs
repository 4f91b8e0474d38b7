using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Sdk.DebugConsole;

/// <summary>One option of a registered container, as the console reads it: its kind, category, display name, range and step.</summary>
/// <remarks>
/// Options are the container's public instance properties of type int, float, double or bool with a getter, and its
/// public parameterless methods that return nothing, in declaration order. <see cref="CategoryAttribute"/>,
/// <see cref="DisplayNameAttribute"/>, <see cref="NumberRangeAttribute"/> and <see cref="IncrementAttribute"/> describe
/// them; <see cref="BrowsableAttribute"/> false hides one.
/// </remarks>
public sealed class OptionInfo
{
    /// <summary>The category of options that name none.</summary>
    public const string DefaultCategory = "Default";

    private readonly PropertyInfo? property;
    private readonly MethodInfo? method;

    private OptionInfo(object container, MemberInfo member, OptionKind kind, PropertyInfo? property, MethodInfo? method)
    {
        Container = container;
        Name = member.Name;
        Kind = kind;
        this.property = property;
        this.method = method;
        Category = member.GetCustomAttribute<CategoryAttribute>()?.Category ?? DefaultCategory;
        DisplayName = member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } shown ? shown : member.Name;
        var range = member.GetCustomAttribute<NumberRangeAttribute>();
        Min = range?.Min;
        Max = range?.Max;
        Step = member.GetCustomAttribute<IncrementAttribute>()?.Step ?? 1.0;
    }

    public object Container { get; }

    /// <summary>The member's name; the property name that change notifications carry.</summary>
    public string Name { get; }

    public OptionKind Kind { get; }

    public string Category { get; }

    public string DisplayName { get; }

    public double? Min { get; }

    public double? Max { get; }

    public double Step { get; }

    /// <summary>Whether the value can be changed (actions can always be run).</summary>
    public bool CanWrite => Kind == OptionKind.Action || property?.CanWrite == true;

    /// <summary>The options of <paramref name="container"/>, in declaration order.</summary>
    public static IReadOnlyList<OptionInfo> Read(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var found = new List<(int Order, OptionInfo Option)>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        var type = container.GetType();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetMethod is not { IsPublic: true } getter || p.GetIndexParameters().Length > 0 || !Browsable(p))
                continue;
            var kind = p.PropertyType == typeof(bool) ? OptionKind.Toggle
                : IsNumber(p.PropertyType) ? OptionKind.Number
                : (OptionKind?)null;
            // The getter sits among the methods where the property was declared, so its token keeps the order.
            if (kind != null)
                found.Add((getter.MetadataToken, new OptionInfo(container, p, kind.Value, p, null)));
        }
        foreach (var m in type.GetMethods(flags))
        {
            if (m.IsSpecialName || m.ReturnType != typeof(void) || m.GetParameters().Length > 0 || m.IsGenericMethodDefinition || !Browsable(m))
                continue;
            found.Add((m.MetadataToken, new OptionInfo(container, m, OptionKind.Action, null, m)));
        }
        return found.OrderBy(f => f.Order).Select(f => f.Option).ToArray();
    }

    /// <summary>The current value: a number as a double, a toggle as a bool; none for an action.</summary>
    public object? GetValue()
    {
        if (property == null)
            return null;
        var v = Unwrap(() => property.GetValue(Container));
        return Kind == OptionKind.Number ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : v;
    }

    /// <summary>Sets a number, held to the range and brought to the property's type (whole numbers are rounded).</summary>
    /// <exception cref="ArgumentException">The value is not a finite number.</exception>
    public void SetNumber(double value)
    {
        if (Kind != OptionKind.Number || property is not { CanWrite: true })
            throw new InvalidOperationException($"The option \"{DisplayName}\" takes no number.");
        if (!double.IsFinite(value))
            throw new ArgumentException($"{value} is not a number the option \"{DisplayName}\" can take.", nameof(value));
        if (Min is { } min)
            value = Math.Max(min, value);
        if (Max is { } max)
            value = Math.Min(max, value);
        var typed = property.PropertyType == typeof(int) ? (object)(int)Math.Round(value)
            : property.PropertyType == typeof(float) ? (object)(float)value
            : value;
        Unwrap(() => property.SetValue(Container, typed));
    }

    /// <summary>Sets an on/off option.</summary>
    public void SetToggle(bool value)
    {
        if (Kind != OptionKind.Toggle || property is not { CanWrite: true })
            throw new InvalidOperationException($"The option \"{DisplayName}\" takes no on/off value.");
        Unwrap(() => property.SetValue(Container, value));
    }

    /// <summary>Runs an action.</summary>
    public void Invoke()
    {
        if (method == null)
            throw new InvalidOperationException($"The option \"{DisplayName}\" is not an action.");
        Unwrap(() => method.Invoke(Container, null));
    }

    /// <summary>The value as the console shows it.</summary>
    public string FormatValue() => GetValue() switch
    {
        double d => d.ToString(property!.PropertyType == typeof(int) ? "0" : "0.###", CultureInfo.InvariantCulture),
        bool b => b ? "ON" : "OFF",
        _ => "",
    };

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double);

    private static bool Browsable(MemberInfo m) => m.GetCustomAttribute<BrowsableAttribute>()?.Browsable ?? true;

    private static object? Unwrap(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The option's own failure, not the reflection wrapper, is what the caller needs to see.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static void Unwrap(Action call) => Unwrap(() =>
    {
        call();
        return null;
    });
}
