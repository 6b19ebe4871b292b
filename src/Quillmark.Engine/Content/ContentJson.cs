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
                    ReadCommentHandling = Lenient.CommentHandling,
                    AllowTrailingCommas = Lenient.AllowTrailingCommas,
                    MaxDepth = Lenient.MaxDepth,
                };
                o.Converters.Add(new TemplateNameConverter());
                foreach (var c in s_converters) o.Converters.Add(c);
                o.TypeInfoResolver = JsonTypeInfoResolver.Combine([.. s_resolvers]);
                o.MakeReadOnly();
                return s_options = o;
            }
        }
    }

    /// <summary>What a hand-edited file may hold beyond strict JSON: comments and trailing commas.</summary>
    public static JsonDocumentOptions Lenient => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// The one way outside JSON is checked before anything reads it: the structure, and every member name and
    /// text decoded once (a lone surrogate escape, "\ud800", passes the structure and throws only when read).
    /// After it passes, a document, a tree or a typed read of the same text cannot fail on its encoding.
    /// </summary>
    public static bool Check(ReadOnlySpan<byte> utf8, JsonDocumentOptions options, out JsonFault fault)
    {
        fault = default;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth <= 0 ? 64 : options.MaxDepth,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String)) continue;
                try { _ = reader.GetString(); }
                catch (InvalidOperationException)
                {
                    var (line, col) = Place(utf8, (int)reader.TokenStartIndex);
                    string what = reader.TokenType == JsonTokenType.PropertyName ? "a member name" : "a text";
                    fault = new JsonFault(line, col, $"{what} holds a broken character (a lone surrogate escape or bytes that are not UTF-8)");
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            // A bad literal's message quotes the rest of the file: the place is given, so a short reason will do.
            string reason = FirstSentence(e.Message);
            if (reason.Length > 120) reason = reason[..119] + "…";
            fault = new JsonFault((e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, reason);
            return false;
        }
    }

    /// <inheritdoc cref="Check(ReadOnlySpan{byte}, JsonDocumentOptions, out JsonFault)"/>
    public static bool Check(string text, JsonDocumentOptions options, out JsonFault fault) =>
        Check(System.Text.Encoding.UTF8.GetBytes(text), options, out fault);

    /// <summary>Parses a document through <see cref="Check(ReadOnlySpan{byte}, JsonDocumentOptions, out JsonFault)"/>: null with the fault when it fails.</summary>
    public static JsonDocument? Open(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, out JsonFault fault)
    {
        if (!Check(utf8.Span, options, out fault)) return null;
        return JsonDocument.Parse(utf8, options);
    }

    /// <inheritdoc cref="Open(ReadOnlyMemory{byte}, JsonDocumentOptions, out JsonFault)"/>
    public static JsonDocument? Open(string text, JsonDocumentOptions options, out JsonFault fault) =>
        Open(System.Text.Encoding.UTF8.GetBytes(text), options, out fault);

    static (long line, long column) Place(ReadOnlySpan<byte> utf8, int index)
    {
        index = Math.Clamp(index, 0, utf8.Length);
        var before = utf8[..index];
        int nl = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, index - nl);
    }

    /// <summary>The reader's message up to its first full stop, on one line and without its echo of the file.</summary>
    public static string FirstSentence(string msg)
    {
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        msg = (cut > 0 ? msg[..cut] : msg).TrimEnd('.', ' ');
        return string.Create(msg.Length, msg, static (span, m) =>
        {
            for (int i = 0; i < m.Length; i++) span[i] = char.IsControl(m[i]) ? '?' : m[i];
        });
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

/// <summary>Where and why a JSON text could not be read: a line and byte counted from 1.</summary>
public readonly record struct JsonFault(long Line, long Byte, string Reason);
