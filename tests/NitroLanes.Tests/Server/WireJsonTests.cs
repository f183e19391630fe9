/*
 * Holds the source-generated JSON serialisers to the output and the reading rules of
 * reflection-based ones, which serve as the reference. Sample values are written through both sets
 * of options and compared, then read back. Records whose data sits in a rented array are compared
 * with the plain wire record, and raw bodies, good and bad, must be read or refused alike. A last
 * check walks the protocol's record types, so that a new one cannot be added without a generated
 * serialiser and a sample.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>The generated serialisers write and read exactly what reflection did: the game's clients in the field speak the old bytes.</summary>
public sealed class WireJsonTests
{
    // The options as they were before the serialisers were generated.
    private static readonly JsonSerializerOptions ByReflection = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// In base64 this is AAEC+v8+Pw==, which covers the plus sign and the padding as well as plain
    /// letters.
    /// </summary>
    private static readonly byte[] Bytes = [0, 1, 2, 250, 255, 62, 63];

    /// <summary>
    /// Besides feeding the byte comparison, these rows are what the completeness check searches, so
    /// each wire record needs at least one here. Null, empty and left-out optional values have rows
    /// of their own because they are where two serialisers are likely to differ.
    /// </summary>
    public static TheoryData<object> Samples => new()
    {
        new NewPlayerRequest("Ann"),
        new NewPlayerRequest(null),
        new RenameRequest("Zoë \"the\" <quick> & 🚗"),
        new PlayerReply("0123abcd", "Ann", "tok-en_1"),
        new PlayerReply("0123abcd", "Ann"),
        new RecordReply("VXScoresLvl_filename", 7, 1_700_000_000_123, Bytes, "c-1", ["c-1", "c-0"], 9),
        new RecordReply("VXCars_filename", 0, null),
        new RecordReply("VXCars_filename", 1, 5, [], null, []),
        new CommitRequest(3, Bytes, "commit_id-1"),
        new CommitRequest(0, null),
        new ScoreRequest(long.MaxValue),
        new ScorePost("CgkI_nitrolanes_distance", 1234, Bytes),
        new ScorePost("board \u0001 \u2028", -1),
        new ScoreReply(99, 120),
        new ScoreReply(0),
        new ReplayReply("u", 5, Bytes),
        new EntryReply("u", int.MaxValue, -5),
        new PageReply([new EntryReply("a", 1, 10), new EntryReply("b", 2, 9)], 1_000_000, new EntryReply("me", 500, 3), "p1.token"),
        new PageReply([], 0, null, null),
        new MineReply(new EntryReply("me", 1, 1)),
        new MineReply(null),
        new ProfilesRequest(["a", null, ""]),
        new ProfilesRequest(null),
        new ProfileReply("a", "Ann"),
        new ProfilesReply([new ProfileReply("a", "Ann"), new ProfileReply("b", "Bo")]),
        new ErrorReply(ErrorCodes.StaleVersion, "The record is at version 3.", 3),
        new ErrorReply(ErrorCodes.Internal, "Déjà vu"),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_wire_type_is_written_byte_for_byte_as_by_reflection(object sample)
    {
        var type = sample.GetType();
        byte[] written = JsonSerializer.SerializeToUtf8Bytes(sample, type, Wire.Json);
        // Compared as text, so that a failure shows the JSON and not a list of byte values.
        Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(sample, type, ByReflection)), Encoding.UTF8.GetString(written));
        // And read back to the same value.
        var read = JsonSerializer.Deserialize(written, type, Wire.Json);
        // The read value is written again instead of being compared with the sample: records
        // compare array and list members by reference, so two equal copies of Bytes would count as
        // different.
        Assert.Equal(written, JsonSerializer.SerializeToUtf8Bytes(read, type, Wire.Json));
    }

    /// <summary>
    /// Data is present in each row, since the test copies it into a rented array. The 70,000 bytes
    /// become 93,336 base64 characters, far more than the other rows.
    /// </summary>
    public static TheoryData<RecordReply> Records => new()
    {
        new RecordReply("VXScoresLvl_filename", 7, 1_700_000_000_123, Bytes, "c-1", ["c-1", "c-0"]),
        new RecordReply("VXCars_filename", 0, null, []),
        new RecordReply("VXCars_filename", 2, 5, new byte[70_000], null, []),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_written_from_a_pooled_array_reads_as_the_wire_record(RecordReply record)
    {
        // The array goes back to the pool on disposal, so the reply built on it must be serialised
        // before this scope ends.
        using var pooled = new PooledCopy(record.Data!);
        var reply = new RecordDataReply(record.Name, record.Version, record.ModifiedMs, pooled.Memory, record.CommitId, record.RecentCommitIds, record.CurrentVersion);
        Assert.Equal(JsonSerializer.Serialize(record, ByReflection), JsonSerializer.Serialize(reply, ServerJson.All));
    }

    // A rented array is longer than asked: only the asked part may show.
    private sealed class PooledCopy : IDisposable
    {
        private readonly byte[] _array;
        public PooledCopy(byte[] data)
        {
            // Asking for one byte extra makes the array longer than the data even when the data is
            // empty. The 0xEE filling would then show up in the base64 if the whole array were
            // written.
            _array = System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length + 1);
            Array.Fill(_array, (byte)0xEE);
            data.CopyTo(_array, 0);
            Memory = _array.AsMemory(0, data.Length);
        }
        public ReadOnlyMemory<byte> Memory { get; }
        public void Dispose() => System.Buffers.ArrayPool<byte>.Shared.Return(_array);
    }

    /// <summary>
    /// No row states its expected outcome; reflection decides it. The web defaults ignore the case
    /// of names and accept numbers in strings, so "NAME" fills the name and "version":"5" reads as
    /// 5.
    /// </summary>
    public static TheoryData<Type, string> Bodies => new()
    {
        { typeof(NewPlayerRequest), """{"NAME":"Ann","extra":[1,{"x":2}]}""" },
        { typeof(CommitRequest), """{"version":"5","data":"AAEC+v8+Pw==","commitId":null}""" },
        { typeof(CommitRequest), """{"version":5.5,"data":"AAEC"}""" },
        { typeof(CommitRequest), """{"version":1,"data":"not base64!"}""" },
        { typeof(ScorePost), """{"board":"b","score":12,"replay":null}""" },
        { typeof(ScorePost), """{"board":"b"}""" },
        { typeof(ProfilesRequest), """{"userIds":["a",null,3]}""" },
        { typeof(ProfilesRequest), """{"userIds":{"a":1}}""" },
        { typeof(PageReply), """{"scores":[{"userId":"a","rank":1,"value":2}],"approximateCount":1,"playerScore":null,"nextPageToken":"t"}""" },
        { typeof(RenameRequest), "null" },
        { typeof(RenameRequest), """{"name":"Ann",}""" },
        { typeof(BoardEndpoints.ScoreBody), """{"Board":"b","score":"7","replay":"AAEC"}""" },
        { typeof(BoardEndpoints.ScoreBody), """{"board":"b","score":1e3}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_reads_as_by_reflection_or_is_refused_alike(Type type, string json)
    {
        // Both results are written out by reflection, so a difference can come only from the
        // reading. JsonException alone counts as a refusal; another kind of exception fails the
        // test.
        static string Outcome(Type type, string json, JsonSerializerOptions options)
        {
            try
            {
                var value = JsonSerializer.Deserialize(json, type, options);
                return "read " + JsonSerializer.Serialize(value, type, ByReflection);
            }
            catch (JsonException)
            {
                return "refused";
            }
        }
        Assert.Equal(Outcome(type, json, ByReflection), Outcome(type, json, ServerJson.All));
    }

    public static TheoryData<Type> WireTypes
    {
        // Record classes carry a public <Clone>$ method, which tells them from the other concrete
        // classes in the namespace.
        get
        {
            var types = new TheoryData<Type>();
            foreach (var type in typeof(Wire).Assembly.GetExportedTypes())
                if (type is { IsClass: true, IsAbstract: false } && type.Namespace == typeof(Wire).Namespace && type.GetMethod("<Clone>$") is not null)
                    types.Add(type);
            return types;
        }
    }

    [Theory]
    [MemberData(nameof(WireTypes))]
    public void Every_wire_type_has_a_generated_serialiser_and_a_sample_above(Type type)
    {
        // The resolver that supplied the type's metadata must be the generated context itself; a
        // fall-back to reflection would name another one.
        Assert.Same(WireJson.Default, Wire.Json.GetTypeInfo(type).OriginatingResolver);
        // A new wire record fails here until a row for it is added to Samples.
        Assert.Contains(type, ((IEnumerable<object[]>)Samples).Select(row => row[0].GetType()));
    }
}
