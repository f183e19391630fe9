/*
 * Generates HTTP load over raw sockets and times the replies. RunAsync opens the connections,
 * starts one task per connection and marks the measured window in a shared Window object that the
 * tasks consult; RunThroughAsync sends a finite series of requests instead. Each task owns one
 * Connection and one RequestBuilder: it fills the builder, then the connection sends those bytes
 * and parses the reply before the next request is built. Counts and times stay on the connection,
 * so they need no locks and are added up once the tasks have ended. Percentiles then turns
 * stopwatch ticks into the milliseconds a RoundResult carries.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// The load client: one keep-alive HTTP/1.1 connection per client on raw sockets, each sending its next
/// request as soon as the last reply is in. Lean on purpose, so that even the HTTP floor is not held back by
/// the client (HttpClient costs several times as much CPU per request).
/// </summary>
internal static class HttpLoad
{
    /// <summary>
    /// Runs <paramref name="clients"/> connections for <paramref name="warm"/> then <paramref name="measure"/>;
    /// counts and times only the replies that arrive in the measured window. <paramref name="atWindow"/> is
    /// called when the window opens and when it closes (to read CPU counters).
    /// </summary>
    public static async Task<RoundResult> RunAsync(IPEndPoint target, int clients, TimeSpan warm, TimeSpan measure,
        RequestKind kind, Action<bool> atWindow)
    {
        var connections = new Connection[clients];
        for (int c = 0; c < clients; c++) connections[c] = await Connection.OpenAsync(target);
        var window = new Window();
        var loops = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // The lambda captures the variable, not its value, and a for loop has a single c for
            // the whole loop: without this copy a task that starts late could use another client's
            // number, or one past the end.
            int client = c;
            loops[c] = Task.Run(() => Loop(connections[client], client, clients, kind, window));
        }
        await Task.Delay(warm);
        // The counters are read before Start is stamped and, at the close, after End is stamped,
        // so the time the callback takes is not part of the measured seconds.
        atWindow(true);
        window.Start = Stopwatch.GetTimestamp();
        await Task.Delay(measure);
        window.End = Stopwatch.GetTimestamp();
        atWindow(false);
        // Stop comes last, so the load goes on while the closing counters are read; replies
        // arriving then are dropped by the End check in Loop.
        window.Stop = true;
        // Each loop first finishes the exchange it is in. Only after this may the connections be
        // disposed and their counts read.
        await Task.WhenAll(loops);
        foreach (var c in connections) c.Dispose();

        var all = new List<long>();
        long ok = 0, failed = 0;
        string? firstError = null;
        foreach (var c in connections)
        {
            all.AddRange(c.Times);
            ok += c.Ok;
            failed += c.Failed;
            firstError ??= c.FirstError;
        }
        double seconds = Stopwatch.GetElapsedTime(window.Start, window.End).TotalSeconds;
        // The rate and the percentiles include replies with an error status. Frequency / 1000 is
        // ticks per millisecond: at 1,000,000,000 ticks a second, 1,000,000.
        return new RoundResult((ok + failed) / seconds, Percentiles.Of(all, Stopwatch.Frequency / 1000.0), ok + failed, failed, firstError);
    }

    private static async Task Loop(Connection conn, int client, int clients, RequestKind kind, Window window)
    {
        // The client number goes into the seed because clients starting within the same tick would
        // otherwise draw the same sequence.
        var random = new Random(client * 7919 + Environment.TickCount);
        var request = new RequestBuilder();
        while (!window.Stop)
        {
            request.Clear();
            kind.Write(request, client, clients, random);
            // Taken after the request is built, so the latency covers sending, waiting and parsing
            // only.
            long start = Stopwatch.GetTimestamp();
            int status;
            try
            {
                status = await conn.SendAsync(request, keepBody: false);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // A broken exchange has no status and no meaningful latency: it counts as failed,
                // adds no time and does not reach kind.Replied.
                conn.FirstError ??= e.Message;
                conn.Failed++;
                if (window.Stop) break;
                // Not guarded: if the server cannot be reached again, the exception ends this task
                // and comes out of Task.WhenAll in RunAsync.
                await conn.ReconnectAsync();
                continue;
            }
            long end = Stopwatch.GetTimestamp();
            kind.Replied(client, status);
            // Start is long.MaxValue until the window opens, which drops the warm-up, and an End
            // of 0 means it is still open. The arrival decides: a request sent at tick 90 and
            // answered at 110 counts, with its full 20 ticks, in a window that starts at 100.
            if (end < window.Start || window.End != 0 && end >= window.End) continue;
            conn.Times.Add(end - start);
            if (status is >= 200 and < 300) conn.Ok++;
            else
            {
                conn.Failed++;
                conn.FirstError ??= $"HTTP {status}";
            }
        }
    }

    /// <summary>
    /// Each client sends the requests <paramref name="write"/> gives it (its client number and how many it
    /// sent so far) until it says there are no more.
    /// </summary>
    public static async Task<(long Ok, long Failed, string? FirstError)> RunThroughAsync(IPEndPoint target, int clients,
        Func<RequestBuilder, int, long, bool> write)
    {
        var connections = new Connection[clients];
        for (int c = 0; c < clients; c++) connections[c] = await Connection.OpenAsync(target);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var conn = connections[c];
            var request = new RequestBuilder();
            for (long n = 0; ; n++)
            {
                request.Clear();
                // n goes up after a failure too, so a failed request is counted and not sent
                // again. A caller can split work by client + clients * n: with 64 clients, client
                // 3 gets 3, 67, 131.
                if (!write(request, c, n)) break;
                try
                {
                    int status = await conn.SendAsync(request, keepBody: false);
                    if (status is >= 200 and < 300) conn.Ok++;
                    else
                    {
                        conn.Failed++;
                        conn.FirstError ??= $"HTTP {status}";
                    }
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    conn.Failed++;
                    conn.FirstError ??= e.Message;
                    await conn.ReconnectAsync();
                }
            }
        })));
        foreach (var c in connections) c.Dispose();
        // The error reported is that of the lowest-numbered client that had one, not the earliest
        // in time.
        return (connections.Sum(c => c.Ok), connections.Sum(c => c.Failed), connections.Select(c => c.FirstError).FirstOrDefault(e => e is not null));
    }

    /// <summary>One request sent and its reply read whole (for the set-up: sample replies, the walk to a deep page).</summary>
    public static async Task<(int Status, byte[] Body)> OnceAsync(IPEndPoint target, RequestBuilder request)
    {
        using var conn = await Connection.OpenAsync(target);
        int status = await conn.SendAsync(request, keepBody: true);
        return (status, conn.Body);
    }

    /// <summary>
    /// Written by RunAsync and only read by the loops.
    /// </summary>
    private sealed class Window
    {
        public long Start = long.MaxValue;
        public long End;
        public volatile bool Stop;
    }

    /// <summary>A keep-alive connection with its read buffer; parses replies with a length or chunked.</summary>
    internal sealed class Connection : IDisposable
    {
        private readonly IPEndPoint _target;
        private Socket _socket;
        private byte[] _buffer = new byte[64 * 1024];
        /// <summary>
        /// The unread bytes are those from _start up to, not including, _end. They may already hold
        /// the beginning of what follows the part being parsed.
        /// </summary>
        private int _start, _end;
        private readonly MemoryStream _body = new();

        /// <summary>
        /// Room for 65,536 samples up front, so that growing the list does not disturb the timings
        /// before then.
        /// </summary>
        public readonly List<long> Times = new(1 << 16);
        public long Ok, Failed;
        public string? FirstError;

        private Connection(IPEndPoint target, Socket socket)
        {
            _target = target;
            _socket = socket;
        }

        /// <summary>
        /// Makes a new copy at each access; empty unless the last reply was read with keepBody.
        /// </summary>
        public byte[] Body => _body.ToArray();

        public static async Task<Connection> OpenAsync(IPEndPoint target) => new(target, await ConnectAsync(target));

        private static async Task<Socket> ConnectAsync(IPEndPoint target)
        {
            // NoDelay turns off Nagle's algorithm, which could hold back a small segment while
            // earlier data is unacknowledged and so distort the latency.
            var socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(target);
            return socket;
        }

        public async Task ReconnectAsync()
        {
            _socket.Dispose();
            // Bytes left from the broken reply would otherwise be parsed as the head of the next
            // one. The counts and times are kept.
            _start = _end = 0;
            _socket = await ConnectAsync(_target);
        }

        public async ValueTask<int> SendAsync(RequestBuilder request, bool keepBody)
        {
            // A view of the builder's own buffer, so the builder must not be cleared or written to
            // until the send is done.
            var bytes = request.Written;
            while (bytes.Length > 0)
            {
                // A send may accept only part of the bytes; the loop goes on with the rest.
                int sent = await _socket.SendAsync(bytes, SocketFlags.None);
                bytes = bytes[sent..];
            }
            // The reply is read to its end even when the body is not wanted, because the next
            // reply on this connection starts right behind it.
            return await ReadReplyAsync(keepBody);
        }

        private async ValueTask<int> ReadReplyAsync(bool keepBody)
        {
            _body.SetLength(0);
            int headerEnd;
            while ((headerEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8)) < 0) await FillAsync();
            // A span over _buffer, usable only until the next FillAsync, which may move the bytes
            // or replace the array. All header values are therefore extracted before any body is
            // read.
            var head = _buffer.AsSpan(_start, headerEnd);
            // "HTTP/1.1 200" is 12 bytes, with the status digits at 9 to 11; the length check
            // keeps the indexing below in range.
            if (head.Length < 12 || !head.StartsWith("HTTP/1."u8)) throw new IOException("not an HTTP reply");
            int status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
            // With neither a length nor chunks, the reply is taken to have no body, as with a 204.
            long length = -1;
            bool chunked = false;
            foreach (var range in head.Split("\r\n"u8))
            {
                var line = head[range];
                int colon = line.IndexOf((byte)':');
                // Skips the status line, which normally has no colon.
                if (colon < 0) continue;
                var name = line[..colon];
                var value = line[(colon + 1)..].Trim((byte)' ');
                if (Ascii.EqualsIgnoreCase(name, "content-length"u8)) Utf8Parser.TryParse(value, out length, out _);
                else if (Ascii.EqualsIgnoreCase(name, "transfer-encoding"u8)) chunked = value.IndexOf("chunked"u8) >= 0;
            }
            _start += headerEnd + 4;
            // Chunked framing wins over a Content-Length, as HTTP/1.1 prescribes.
            if (chunked)
            {
                while (true)
                {
                    int lineEnd;
                    while ((lineEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0) await FillAsync();
                    var sizeText = _buffer.AsSpan(_start, lineEnd);
                    // A size line may carry extensions after a semicolon. The size is hexadecimal:
                    // "1a;x=y" gives 26.
                    int semi = sizeText.IndexOf((byte)';');
                    if (semi >= 0) sizeText = sizeText[..semi];
                    if (!Utf8Parser.TryParse(sizeText, out long size, out _, 'x')) throw new IOException("bad chunk size");
                    _start += lineEnd + 2;
                    if (size == 0)
                    {
                        // Trailers, if any, then the empty line.
                        while (true)
                        {
                            while ((lineEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0) await FillAsync();
                            _start += lineEnd + 2;
                            if (lineEnd == 0) break;
                        }
                        break;
                    }
                    await TakeAsync(size, keepBody);
                    while (_end - _start < 2) await FillAsync();
                    // The line break after a chunk's data is not part of its size, and its two
                    // bytes may arrive in separate reads.
                    _start += 2;
                }
            }
            else if (length > 0)
            {
                await TakeAsync(length, keepBody);
            }
            if (_start == _end) _start = _end = 0;
            return status;
        }

        /// <summary>
        /// Passes the body through the buffer piecewise, so a large body does not make the buffer
        /// grow. With 1,000 bytes to take and 300 unread, it takes the 300, refills, then takes at
        /// most 700 and leaves anything beyond for the next parse.
        /// </summary>
        private async ValueTask TakeAsync(long count, bool keep)
        {
            while (count > 0)
            {
                if (_start == _end) await FillAsync();
                int n = (int)Math.Min(count, _end - _start);
                if (keep) _body.Write(_buffer, _start, n);
                _start += n;
                count -= n;
            }
        }

        /// <summary>
        /// Adds at least one byte after _end or throws. Callers must search again from _start
        /// afterwards, since the unread bytes may have moved.
        /// </summary>
        private async ValueTask FillAsync()
        {
            if (_start == _end) _start = _end = 0;
            // Room is made only when the tail is full. With 60,000 of 65,536 bytes consumed, the
            // remaining 5,536 move to the front; if nothing is consumed, one head or line fills
            // the whole buffer and it doubles.
            if (_end == _buffer.Length)
            {
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                else Array.Resize(ref _buffer, _buffer.Length * 2);
            }
            int read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
            // A read of 0 is the peer's orderly close. As an IOException it takes the same path in
            // the loops as a broken socket: count, then reconnect.
            if (read == 0) throw new IOException("the server closed the connection");
            _end += read;
        }

        public void Dispose() => _socket.Dispose();
    }
}

/// <summary>An HTTP/1.1 request written as ASCII into one reused buffer.</summary>
internal sealed class RequestBuilder
{
    private byte[] _bytes = new byte[4096];
    private int _length;
    /// <summary>
    /// The body is gathered apart because its length must be written in the headers before it. It
    /// has to fit in these 4,096 bytes, as this buffer does not grow.
    /// </summary>
    private readonly byte[] _body = new byte[4096];
    private int _bodyLength;

    public ReadOnlyMemory<byte> Written => _bytes.AsMemory(0, _length);

    /// <summary>
    /// Only the lengths are reset; the arrays stay, so a loop reuses any growth.
    /// </summary>
    public void Clear() => _length = _bodyLength = 0;

    public RequestBuilder Text(string text)
    {
        // ASCII encoding writes one byte per character, so the text's length is the room needed.
        Ensure(text.Length);
        _length += Encoding.ASCII.GetBytes(text, _bytes.AsSpan(_length));
        return this;
    }

    public RequestBuilder Number(long value)
    {
        // The longest long, -9223372036854775808, takes 20 characters.
        Ensure(20);
        Utf8Formatter.TryFormat(value, _bytes.AsSpan(_length), out int written);
        _length += written;
        return this;
    }

    /// <summary>The start line and the headers every request carries.</summary>
    public RequestBuilder Start(string method, string path)
    {
        // Leaves the start line open: Headers or HeadersFor must follow to add the HTTP version,
        // and End comes last.
        Text(method).Text(" ").Text(path);
        return this;
    }

    public RequestBuilder Headers(string token)
    {
        // The token's line is left without its line break, which End writes.
        Text(" HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer ").Text(token);
        return this;
    }

    /// <summary>Headers with the token of the bench's player <paramref name="player"/>, without building a string.</summary>
    public RequestBuilder HeadersFor(int player)
    {
        Text(" HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer ").Text(Seeding.TokenPrefix).Number(player);
        return this;
    }

    public void BodyText(string text) => _bodyLength += Encoding.ASCII.GetBytes(text, _body.AsSpan(_bodyLength));

    public void BodyNumber(long value)
    {
        Utf8Formatter.TryFormat(value, _body.AsSpan(_bodyLength), out int written);
        _bodyLength += written;
    }

    public void BodyBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_body.AsSpan(_bodyLength));
        _bodyLength += bytes.Length;
    }

    /// <summary>Ends the headers; with a body written, sends it as JSON with its length.</summary>
    public void End()
    {
        // The leading line break in either branch closes the Authorization line. A 12-byte body
        // gives Content-Length: 12, then the blank line, then the 12 bytes.
        if (_bodyLength > 0)
        {
            Text("\r\nContent-Type: application/json\r\nContent-Length: ").Number(_bodyLength).Text("\r\n\r\n");
            Ensure(_bodyLength);
            _body.AsSpan(0, _bodyLength).CopyTo(_bytes.AsSpan(_length));
            _length += _bodyLength;
        }
        else Text("\r\n\r\n");
    }

    private void Ensure(int more)
    {
        // Doubles, or takes the exact need if that is more: from 4,000 bytes used of 4,096, 200
        // more gives 8,192 and 10,000 more gives 14,000.
        if (_length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }
}

/// <summary>
/// Requests includes the failed ones, and PerSecond is computed from that same total.
/// </summary>
internal sealed record RoundResult(double PerSecond, Percentiles Latency, long Requests, long Failed, string? FirstError)
{
    /// <summary>
    /// NaN stands for not measured, which a 0 would hide. LoadRound fills these in on a copy, and
    /// the PostgreSQL figure stays NaN when the postmaster's pid is not known.
    /// </summary>
    public double ServerCpuUs { get; init; } = double.NaN;
    public double PostgresCpuUs { get; init; } = double.NaN;
    public double ClientCpuUs { get; init; } = double.NaN;
}

/// <summary>p50 and p99 in milliseconds.</summary>
internal sealed record Percentiles(double P50, double P99)
{
    /// <summary>Nearest-rank percentiles of <paramref name="samples"/> (sorted here), in ms at <paramref name="perMs"/> units a millisecond.</summary>
    public static Percentiles Of(List<long> samples, double perMs)
    {
        // Without samples there is no rank to pick; NaN keeps this apart from a latency of zero.
        if (samples.Count == 0) return new Percentiles(double.NaN, double.NaN);
        samples.Sort();
        return new Percentiles(Rank(samples, 0.50) / perMs, Rank(samples, 0.99) / perMs);
    }

    /// <summary>
    /// Of 5 samples, p = 0.50 gives 2.5, rounded up to the 3rd, index 2; of 10, p = 0.99 gives the
    /// 10th, the largest. The result is a value that was measured, never an interpolation.
    /// </summary>
    private static long Rank(List<long> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
