/// <summary>
/// One row of the table: the request the load client sends (the same to the server and to the HTTP floor)
/// and the pgbench script of the server's own SQL for it (the database floor).
/// </summary>
internal abstract class RequestKind
{
    /// <summary>The players the "few players" rows cycle through: all of them stay in any token cache.</summary>
    public const int FewPlayers = 1000;

    public abstract string Title { get; }

    /// <summary>The pgbench script's file name, under the bench's sql folder.</summary>
    public abstract string Script { get; }

    /// <summary>The key of the fixed reply the HTTP floor answers this request with.</summary>
    public abstract string FloorRoute { get; }

    public abstract void Write(RequestBuilder request, int client, int clients, Random random);

    public virtual void Replied(int client, int status) { }

    protected static int Few(Random random) => random.Next(FewPlayers);
}

internal sealed class TopPage(string board) : RequestKind
{
    private readonly string _path = $"/v1/top?board={board}&rows=25";

    public override string Title => "top-25 page";
    public override string Script => "top.sql";
    public override string FloorRoute => "top";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        r.Start("GET", _path).HeadersFor(Few(random)).End();
    }
}

/// <summary>The next page of a walk that has reached the middle of the board (the token the walk there gave).</summary>
internal sealed class DeepPage(string token, long rank) : RequestKind
{
    private readonly string _path = "/v1/more?token=" + Uri.EscapeDataString(token) + "&rows=25";

    public override string Title => $"page at rank {rank:N0}";
    public override string Script => "deep.sql";
    public override string FloorRoute => "more";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        r.Start("GET", _path).HeadersFor(Few(random)).End();
    }
}

internal sealed class OwnRank(string board, int players) : RequestKind
{
    private readonly string _path = $"/v1/mine?board={board}";

    public override string Title => "own rank, many players";
    public override string Script => "mine.sql";
    public override string FloorRoute => "mine";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        r.Start("GET", _path).HeadersFor(random.Next(players)).End();
    }
}

internal sealed class PostScore(string board, int players) : RequestKind
{
    private readonly string _head = $"{{\"board\":\"{board}\",\"score\":";

    public override string Title => "score post, many players";
    public override string Script => "post.sql";
    public override string FloorRoute => "scores";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        r.Start("POST", "/v1/scores").HeadersFor(random.Next(players));
        r.BodyText(_head);
        r.BodyNumber(Seeding.Distance(random));
        r.BodyText("}");
        r.End();
    }
}

internal sealed class RecordRead : RequestKind
{
    public override string Title => "record read";
    public override string Script => "read.sql";
    public override string FloorRoute => "read";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        int player = Few(random);
        r.Text("GET /v1/players/").Text(Seeding.UserPrefix).Number(player).Text("/saves/").Text(Seeding.Record).Text("/data");
        r.HeadersFor(player).End();
    }
}

/// <summary>
/// A commit of the record at the version last read. Each client owns its own share of the few players, so
/// no two clients commit one record at once and each knows the version it is at.
/// </summary>
internal sealed class RecordWrite(long[] versions) : RequestKind
{
    private readonly int[] _next = new int[1024];
    private readonly int[] _sent = new int[1024];
    private readonly byte[] _data = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(Seeding.RecordBytes()));

    public override string Title => "record write";
    public override string Script => "write.sql";
    public override string FloorRoute => "write";

    public override void Write(RequestBuilder r, int client, int clients, Random random)
    {
        int player = client + clients * _next[client];
        if (player >= FewPlayers) { _next[client] = 0; player = client; }
        _next[client]++;
        _sent[client] = player;
        r.Text("PUT /v1/players/").Text(Seeding.UserPrefix).Number(player).Text("/saves/").Text(Seeding.Record);
        r.HeadersFor(player);
        r.BodyText("{\"version\":");
        r.BodyNumber(versions[player]);
        r.BodyText(",\"data\":\"");
        r.BodyBytes(_data);
        r.BodyText("\",\"commitId\":\"b");
        r.BodyNumber(random.NextInt64(long.MaxValue));
        r.BodyText("\"}");
        r.End();
    }

    public override void Replied(int client, int status)
    {
        if (status == 200) versions[_sent[client]]++;
    }
}
