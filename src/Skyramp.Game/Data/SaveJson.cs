using System.Text.Json.Serialization;

namespace Skyramp.Game;

/// <summary>
/// The JSON of the save file: the public fields of <see cref="GameDataSystem.PersistenceData"/> in declaration
/// order under their names, indented by two spaces with "\n" line ends; unknown members are skipped and missing
/// ones keep their defaults. The reader and writer are generated at build time, so a fresh process compiles
/// nothing for them at start-up.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    IndentSize = 2,
    NewLine = "\n",
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(GameDataSystem.PersistenceData))]
internal sealed partial class SaveJson : JsonSerializerContext;
