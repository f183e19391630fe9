/*
 * Writes and reads saved records through a running server's HTTP interface, checking the version
 * number along with the bytes. Each test creates its own player, so neither depends on saves left
 * by the other.
 */
using System.Net;
using System.Text.Json;
using NitroLanes.Protocol;

namespace NitroLanes.Tests.Server;

/// <summary>A record's data read back through the pooled path: every byte, whatever its size against the driver's buffers.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class RecordDataTests(GamesServerFixture server)
{
    [Theory]
    [InlineData(1)]
    [InlineData(8191)]
    [InlineData(8193)]
    [InlineData(100_003)]
    [InlineData(Wire.MaxRecordBytes)]
    public async Task A_record_reads_back_byte_for_byte(int size)
    {
        // A server of its own, because the largest case needs the per-player allowance to hold a
        // full MaxRecordBytes.
        using var api = new Api(await server.StartServer("--player-bytes", Wire.MaxRecordBytes.ToString()));
        var (user, token) = await api.NewPlayer("Bytes");
        string path = $"v1/players/{user}/saves/{GameNames.CarsRecord}";
        var data = new byte[size];
        // Seeded by the size, so a failing case repeats with the same bytes.
        new Random(size).NextBytes(data);
        for (int version = 0; version < 2; version++)
        {
            // The request names the version it replaces, 0 then 1, and the replies carry 1 then 2.
            // The first byte follows it, so stale data from the first commit would fail the second
            // comparison.
            data[0] = (byte)version;
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Put, path, token, new CommitRequest(version, data))).Status);
            // Read twice: the second read may well get the array the first gave back.
            for (int read = 0; read < 2; read++)
            {
                var reply = await api.Get<RecordReply>(path + "/data", token);
                Assert.Equal(version + 1, reply.Version);
                Assert.Equal(data, reply.Data);
            }
        }
    }

    [Fact]
    public async Task A_record_never_written_reads_as_version_0_with_no_data()
    {
        using var api = new Api(server.Address);
        var (user, token) = await api.NewPlayer("Empty");
        var (status, body) = await api.Send(HttpMethod.Get, $"v1/players/{user}/saves/{GameNames.UpgradesRecord}/data", token);
        Assert.Equal(HttpStatusCode.OK, status);
        var reply = JsonSerializer.Deserialize<RecordReply>(body, Wire.Json)!;
        Assert.Equal(0, reply.Version);
        Assert.Empty(reply.Data!);
    }
}
