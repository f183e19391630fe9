using System.Buffers;
using System.Text.Json;

// The HTTP floor of the server benchmark: the games server's routes, each answering a fixed JSON reply
// (the bytes the real server gave for that request), with no database, no token check and no logging.
// What the bench measures here is the least a request costs in ASP.NET Core on this machine.
//
//   dotnet NitroLanes.HttpFloor.dll --replies FILE --urls http://127.0.0.1:PORT
//
// FILE is a JSON object: route name -> reply text ("top", "more", "mine", "scores", "read", "write").

string? repliesFile = null;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--replies") repliesFile = args[i + 1];
if (repliesFile is null || !File.Exists(repliesFile))
{
    Console.Error.WriteLine("http floor: --replies FILE (a JSON object of route -> reply) is required");
    return 2;
}
var replies = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(repliesFile)) ?? [];
byte[] Reply(string name) => System.Text.Encoding.UTF8.GetBytes(replies.TryGetValue(name, out string? text) ? text : "{}");

var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var app = builder.Build();

byte[] top = Reply("top"), more = Reply("more"), mine = Reply("mine"), scores = Reply("scores"), read = Reply("read"), write = Reply("write");
app.MapGet("/health", () => Results.Text("{\"status\":\"ok\"}", "application/json"));
app.MapGet("/v1/top", () => Results.Bytes(top, "application/json"));
app.MapGet("/v1/more", () => Results.Bytes(more, "application/json"));
app.MapGet("/v1/mine", () => Results.Bytes(mine, "application/json"));
app.MapGet("/v1/players/{userId}/saves/{name}/data", (string userId, string name) => Results.Bytes(read, "application/json"));
// The posts' bodies are read to the end, as the server reads them.
app.MapPost("/v1/scores", async (HttpContext http) => { await Drain(http); return Results.Bytes(scores, "application/json"); });
app.MapPut("/v1/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name) =>
{
    await Drain(http);
    return Results.Bytes(write, "application/json");
});
app.Run();
return 0;

static async Task Drain(HttpContext http)
{
    byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
    try
    {
        while (await http.Request.Body.ReadAsync(buffer) > 0) { }
    }
    finally
    {
        ArrayPool<byte>.Shared.Return(buffer);
    }
}
