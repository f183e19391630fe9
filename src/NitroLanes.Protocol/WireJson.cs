using System.Text.Json;
using System.Text.Json.Serialization;

namespace NitroLanes.Protocol;

/// <summary>
/// The wire types' serialisers, written at build time: no reflection to warm up, and a direct writer for
/// each answer. The options are those of <see cref="Wire.Json"/>, so the bytes are the same as by reflection.
/// The types holding bytes get the generated metadata without the direct writer: that writer puts a null
/// byte array as "" where reflection writes null (a fault of the generator in this .NET).
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(RecordReply), GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(CommitRequest), GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScorePost), GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(ReplayReply), GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(EntryReply))]
[JsonSerializable(typeof(PageReply))]
[JsonSerializable(typeof(MineReply))]
[JsonSerializable(typeof(ProfilesRequest))]
[JsonSerializable(typeof(ProfileReply))]
[JsonSerializable(typeof(ProfilesReply))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class WireJson : JsonSerializerContext;
