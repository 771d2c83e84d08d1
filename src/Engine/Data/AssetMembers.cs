using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Checks a freshly read data asset member by member, against the file it came from, before its own
/// <see cref="DataAsset.Validate"/> runs:
/// <list type="bullet">
/// <item>a member marked <see cref="RequiredAttribute"/> must be written in the file (JSON null counts as not written),
/// so that nothing the game needs quietly takes the code's default;</item>
/// <item>a member declared non-nullable (a list, an object, a text) cannot be JSON null, and neither can the entries
/// of a list whose entries are declared non-nullable;</item>
/// <item>a member marked <see cref="RangeAttribute"/> must lie within it (for a list of numbers, every entry must).</item>
/// </list>
/// A member the file leaves out (and may leave out) keeps the code's value, and what lies inside it is not judged.
/// Each problem names the member by its path in the file ("blockMoveCurve.keys[2].time").
/// </summary>
internal static class AssetMembers
{
    private static readonly NullabilityInfoContext Nullability = new();

    public static List<string> Problems(DataAsset asset, JsonObject file, JsonSerializerOptions options)
    {
        var problems = new List<string>();
        CheckObject(asset, file, "", options, problems);
        return problems;
    }

    private static void CheckObject(object value, JsonObject? json, string path, JsonSerializerOptions options, List<string> problems)
    {
        foreach (var property in options.GetTypeInfo(value.GetType()).Properties)
        {
            // The asset's name comes from its file name, and members without a setter are never read from the file.
            if (property.Set is null || property.Get is null || property.AttributeProvider is not MemberInfo member
                || member.DeclaringType == typeof(EngineObject)) continue;
            string at = path.Length == 0 ? property.Name : $"{path}.{property.Name}";
            var range = member.GetCustomAttribute<RangeAttribute>();
            JsonNode? node = null;
            bool written = json is not null && json.TryGetPropertyValue(property.Name, out node) && node is not null;
            if (!written && member.IsDefined(typeof(RequiredAttribute)))
            {
                problems.Add($"{at}: is missing{(range is null ? "" : $"; its range is {Describe(range)}")}");
                continue;
            }
            var declared = member switch
            {
                FieldInfo f => Nullability.Create(f),
                PropertyInfo p => Nullability.Create(p),
                _ => null,
            };
            if (declared is null) continue;
            CheckValue(property.Get(value), node, at, declared, range, options, problems);
        }
    }

    private static void CheckValue(object? value, JsonNode? json, string at, NullabilityInfo declared, RangeAttribute? range,
        JsonSerializerOptions options, List<string> problems)
    {
        if (value is null)
        {
            if (declared.ReadState == NullabilityState.NotNull) problems.Add($"{at}: is null, where {Kind(declared.Type, options)} is expected");
            return;
        }
        // A member the file leaves out keeps the code's value, members and ranges included: only what is written is judged.
        if (json is null) return;
        switch (options.GetTypeInfo(value.GetType()).Kind)
        {
            case JsonTypeInfoKind.None:
                if (range is not null && !Within(value, range))
                    problems.Add($"{at}: {Convert.ToString(value, CultureInfo.InvariantCulture)} is outside its range {Describe(range)}");
                break;
            case JsonTypeInfoKind.Enumerable when value is IList list:
                var entry = declared.ElementType ?? (declared.GenericTypeArguments.Length == 1 ? declared.GenericTypeArguments[0] : null);
                if (entry is null) break;
                var items = json as JsonArray;
                for (int i = 0; i < list.Count; i++)
                    CheckValue(list[i], items is not null && i < items.Count ? items[i] : null, $"{at}[{i}]", entry, range, options, problems);
                break;
            case JsonTypeInfoKind.Object:
                CheckObject(value, json as JsonObject, at, options, problems);
                break;
        }
    }

    private static bool Within(object value, RangeAttribute range)
    {
        if (value is not IConvertible) return true;
        double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        double min = Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture);
        double max = Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture);
        // A float member is compared with the bounds as floats, so that a bound such as 0.1 admits the value 0.1.
        if (value is float)
        {
            min = (float)min;
            max = (float)max;
        }
        return v >= min && v <= max;
    }

    /// <summary>A range as the asset files state it next to the values: "0 to 0.5".</summary>
    public static string Describe(RangeAttribute range)
        => $"{Convert.ToString(range.Minimum, CultureInfo.InvariantCulture)} to {Convert.ToString(range.Maximum, CultureInfo.InvariantCulture)}";

    private static string Kind(Type type, JsonSerializerOptions options)
    {
        if (type == typeof(string)) return "a text";
        if (typeof(IEnumerable).IsAssignableFrom(type)) return "a list";
        return options.GetTypeInfo(type).Kind switch
        {
            JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "an object",
            _ => "a value",
        };
    }
}
