using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>The server's own request bodies, with generated serialisers as the wire types have.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(BoardEndpoints.ScoreBody))]
internal sealed partial class ServerJson : JsonSerializerContext
{
    /// <summary><see cref="Wire.Json"/> with these types too.</summary>
    public static readonly JsonSerializerOptions All = new(Wire.Json)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, Wire.Json.TypeInfoResolver),
    };
}
