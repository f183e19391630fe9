using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>The server's own bodies and answers, with generated serialisers as the wire types have.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(BoardEndpoints.ScoreBody))]
[JsonSerializable(typeof(RecordDataReply))]
internal sealed partial class ServerJson : JsonSerializerContext
{
    /// <summary><see cref="Wire.Json"/> with these types too.</summary>
    public static readonly JsonSerializerOptions All = new(Wire.Json)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, Wire.Json.TypeInfoResolver),
    };
}

/// <summary>
/// <see cref="RecordReply"/> as written from a pooled array: the same JSON (its property names and order are
/// that record's; the data is base64 either way).
/// </summary>
internal sealed record RecordDataReply(
    string Name, long Version, long? ModifiedMs, ReadOnlyMemory<byte> Data, string? CommitId = null,
    IReadOnlyList<string>? RecentCommitIds = null, long? CurrentVersion = null);

/// <summary>Bytes in an array from the shared pool, given back once (and only once) on Dispose.</summary>
internal sealed class PooledBytes : IDisposable
{
    public static readonly PooledBytes Empty = new([], 0);

    private byte[]? _array;
    private readonly int _length;

    private PooledBytes(byte[] array, int length) => (_array, _length) = (array, length);

    public static PooledBytes Rent(int length) =>
        length == 0 ? Empty : new PooledBytes(System.Buffers.ArrayPool<byte>.Shared.Rent(length), length);

    public ReadOnlyMemory<byte> Memory => (_array ?? throw new ObjectDisposedException(nameof(PooledBytes))).AsMemory(0, _length);

    internal Memory<byte> Writable => (_array ?? throw new ObjectDisposedException(nameof(PooledBytes))).AsMemory(0, _length);

    public void Dispose()
    {
        if (_length == 0) return;
        if (Interlocked.Exchange(ref _array, null) is { } array) System.Buffers.ArrayPool<byte>.Shared.Return(array);
    }
}
