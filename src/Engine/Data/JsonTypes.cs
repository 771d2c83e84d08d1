using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Names the serialiser context, generated when the assembly is built, that describes the assembly's data assets and
/// stored records: <c>[assembly: JsonContext(typeof(GameJson))]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class JsonContextAttribute(
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type contextType) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type ContextType { get; } = contextType;
}

/// <summary>
/// How the stores and the data folder learn to read and write a type. First from the contexts generated at build time:
/// the engine's own, and those that the assemblies of the type and of its type arguments name with
/// <see cref="JsonContextAttribute"/>, found the first time a type of theirs is asked for. A type that none of them
/// describes is looked at through reflection, where the runtime still allows it; a natively compiled program does
/// not, so there every type it stores or reads must be in a context.
/// </summary>
public static class JsonTypes
{
    private static readonly List<IJsonTypeInfoResolver> Contexts = new() { EngineJson.Default };
    private static readonly HashSet<Assembly> Looked = new();
    private static readonly IJsonTypeInfoResolver? Reflection = MakeReflection();

    /// <summary>The resolver for options: the generated contexts first, in the order they were found, then reflection.</summary>
    public static IJsonTypeInfoResolver Resolver { get; } = new Chain();

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Made only where reflection-based serialisation is enabled.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where reflection-based serialisation is enabled.")]
    private static IJsonTypeInfoResolver? MakeReflection()
        => JsonSerializer.IsReflectionEnabledByDefault ? new DefaultJsonTypeInfoResolver() : null;

    private static IJsonTypeInfoResolver[] ContextsFor(Type type)
    {
        lock (Contexts)
        {
            Look(type);
            return Contexts.ToArray();
        }
    }

    private static void Look(Type type)
    {
        if (Looked.Add(type.Assembly))
            foreach (var named in type.Assembly.GetCustomAttributes<JsonContextAttribute>())
                if (Activator.CreateInstance(named.ContextType) is IJsonTypeInfoResolver context) Contexts.Add(context);
        if (type.HasElementType) Look(type.GetElementType()!);
        if (type.IsConstructedGenericType)
            foreach (var argument in type.GenericTypeArguments) Look(argument);
    }

    private sealed class Chain : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            // Each options instance asks once a type and keeps the answer, so this runs once per type and options.
            foreach (var context in ContextsFor(type))
                if (context.GetTypeInfo(type, options) is { } info) return info;
            return Reflection?.GetTypeInfo(type, options);
        }
    }
}

/// <summary>The engine's own types that go through the serialiser: a data file's members as read.</summary>
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class EngineJson : JsonSerializerContext;
