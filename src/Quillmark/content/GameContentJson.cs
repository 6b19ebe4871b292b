using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The readers of the game's content files, generated at build time. A new content file type is one more
/// <c>JsonSerializable</c> line here, and a <see cref="ContentJson.NamesOnly{TEnum}"/> for each enum it holds
/// that is not listed yet.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(StageData))]
[JsonSerializable(typeof(WaveObjectData))]
[JsonSerializable(typeof(MadeStageFile))]
internal sealed partial class GameContentJson : JsonSerializerContext
{
    // Runs when the game's assembly is first used, before any content is read.
#pragma warning disable CA2255 // the game's own assembly registers its readers with the engine it runs on
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentJson.AddTypes(Default,
        ContentJson.NamesOnly<StageManager.EnumModelType>(),
        ContentJson.NamesOnly<FloorShape>(),
        ContentJson.NamesOnly<WallStyle>(),
        ContentJson.NamesOnly<Wall.WALL_POSITION>(),
        ContentJson.NamesOnly<PropKind>(),
        ContentJson.NamesOnly<EventType>(),
        ContentJson.NamesOnly<StatusType>());
}
