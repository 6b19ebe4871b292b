using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillmark.Engine;

/// <summary>
/// The one set of rules content files are read by: typed resources and the game's content check use these
/// options, so a file the check passes is a file the game loads. Members are case-sensitive, unknown members
/// are faults, comments and trailing commas are allowed, and an enum is written by name only.
/// </summary>
/// <remarks>
/// The reader uses only metadata generated at build time (System.Text.Json source generation), which the
/// ahead-of-time build keeps. An assembly with content types registers its generated context, with a names-only
/// converter per enum those types hold, from a module initializer:
/// <code>
/// [ModuleInitializer] internal static void Register() =>
///     ContentJson.AddTypes(MyContentJson.Default, ContentJson.NamesOnly&lt;MyKind&gt;());
/// </code>
/// </remarks>
public static class ContentJson
{
    static readonly Lock s_lock = new();
    static readonly List<IJsonTypeInfoResolver> s_resolvers = new();
    static readonly List<JsonConverter> s_converters = new();
    static readonly HashSet<System.Reflection.Module> s_modulesRun = new();
    static JsonSerializerOptions? s_options;

    /// <summary>
    /// Reads an enum by its member name; a number is a fault (a content file names its values, and a number
    /// would pass for any value the enum does not have).
    /// </summary>
    public static JsonConverter NamesOnly<TEnum>() where TEnum : struct, Enum => new JsonStringEnumConverter<TEnum>(null, allowIntegerValues: false);

    /// <summary>Adds generated metadata for content types, and the enum converters they need. Adding twice is harmless.</summary>
    public static void AddTypes(IJsonTypeInfoResolver resolver, params JsonConverter[] enumConverters)
    {
        lock (s_lock)
        {
            if (!s_resolvers.Contains(resolver)) s_resolvers.Add(resolver);
            // The first converter for a type wins, so one added twice changes nothing.
            s_converters.AddRange(enumConverters);
            // Options freeze at first use: the next read builds a fresh set with everything added so far.
            s_options = null;
        }
    }

    /// <summary>The reading options with every type added so far.</summary>
    public static JsonSerializerOptions Options
    {
        get
        {
            lock (s_lock)
            {
                if (s_options != null) return s_options;
                var o = new JsonSerializerOptions
                {
                    IncludeFields = true,
                    PropertyNameCaseInsensitive = false,
                    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                    ReadCommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                };
                o.Converters.Add(new TemplateNameConverter());
                foreach (var c in s_converters) o.Converters.Add(c);
                o.TypeInfoResolver = JsonTypeInfoResolver.Combine([.. s_resolvers]);
                o.MakeReadOnly();
                return s_options = o;
            }
        }
    }

    /// <summary>The reader of <paramref name="type"/>, or null (with the reason) when no added context knows it.</summary>
    public static JsonTypeInfo? TypeInfo(Type type, out string why)
    {
        why = "";
        // The type's own assembly registers its context when it is first used: make sure that has happened.
        bool run;
        lock (s_lock) run = s_modulesRun.Add(type.Module);
        if (run) RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        try { return Options.GetTypeInfo(type); }
        catch (NotSupportedException)
        {
            why = $"no JSON reader is generated for {type.Name} (add it to a context given to {nameof(ContentJson)}.{nameof(AddTypes)})";
            return null;
        }
    }
}
