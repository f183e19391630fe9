using System.Net;

namespace NitroLanes.Server;

/// <summary>The reverse proxies whose X-Forwarded-For is believed; nobody else's is.</summary>
internal static class TrustedProxies
{
    internal static List<IPAddress> Read(string[] args, IConfiguration config)
    {
        // The configuration keeps only the last of a repeated option, so the arguments are read here.
        var texts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--trusted-proxy" && i + 1 < args.Length) texts.Add(args[++i]);
            else if (args[i].StartsWith("--trusted-proxy=", StringComparison.Ordinal)) texts.Add(args[i]["--trusted-proxy=".Length..]);
        }
        if (texts.Count == 0 && config["trusted-proxy"] is { Length: > 0 } configured) texts.Add(configured);
        if (texts.Count == 0 && Environment.GetEnvironmentVariable(GamesServer.TrustedProxyVariable) is { Length: > 0 } fromEnv) texts.Add(fromEnv);
        var found = new List<IPAddress>();
        foreach (string text in texts.SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            if (!IPAddress.TryParse(text, out var address))
                throw new ServerSetupException($"--trusted-proxy needs an IP address, not \"{text}\".");
            found.Add(address);
        }
        return found;
    }
}
