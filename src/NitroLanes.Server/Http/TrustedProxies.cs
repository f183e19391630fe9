using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace NitroLanes.Server;

/// <summary>
/// The reverse proxies whose X-Forwarded-For is believed: single addresses and networks (10.0.0.0/8,
/// fd00::/8); nobody else's is.
/// </summary>
internal sealed record TrustedProxies(IReadOnlyList<IPAddress> Addresses, IReadOnlyList<IPNetwork> Networks)
{
    public int Count => Addresses.Count + Networks.Count;

    internal static TrustedProxies Read(string[] args, IConfiguration config)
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
        var addresses = new List<IPAddress>();
        var networks = new List<IPNetwork>();
        foreach (string text in texts.SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            switch (Parse(text))
            {
                case IPAddress address: addresses.Add(address); break;
                case IPNetwork network: networks.Add(network); break;
                case string problem: throw new ServerSetupException($"--trusted-proxy: {problem}");
            }
        }
        return new TrustedProxies(addresses, networks);
    }

    /// <summary>An address, a network, or why the text is neither.</summary>
    internal static object Parse(string text)
    {
        int slash = text.IndexOf('/');
        if (slash < 0)
            return IPAddress.TryParse(text, out var address) && !text.Contains('%') ? address
                : $"\"{text}\" is not an IP address or a network such as 10.0.0.0/8.";
        // IPAddress.TryParse also takes "10" or "10.1" as shorthand; a network's base is written out in full.
        string basePart = text[..slash], lengthPart = text[(slash + 1)..];
        if (!IPAddress.TryParse(basePart, out var first) || basePart.Contains('%')
            || (first.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && basePart.Count(c => c == '.') != 3))
            return $"\"{text}\" does not start with an IP address.";
        int bits = first.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128;
        if (!int.TryParse(lengthPart, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int length)
            || length > bits)
            return $"\"{text}\" needs a prefix length from 0 to {bits} after the /.";
        // A base with bits set past the prefix is most likely a typo for another network: say which one.
        var network = new IPNetwork(Masked(first, length), length);
        if (!network.BaseAddress.Equals(first))
            return $"\"{text}\" has bits set past its /{length}; the network is {network}.";
        return network;
    }

    private static IPAddress Masked(IPAddress address, int length)
    {
        byte[] bytes = address.GetAddressBytes();
        for (int i = 0; i < bytes.Length; i++)
        {
            int keep = Math.Clamp(length - i * 8, 0, 8);
            bytes[i] &= (byte)(0xFF << (8 - keep));
        }
        return new IPAddress(bytes);
    }

    /// <summary>Believes X-Forwarded-For from these proxies only, through a chain of them.</summary>
    public void Apply(ForwardedHeadersOptions o)
    {
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        // Only the proxies named: by default the middleware also believes the loopback network.
        o.KnownIPNetworks.Clear();
        o.KnownProxies.Clear();
        foreach (var proxy in Addresses) o.KnownProxies.Add(proxy);
        foreach (var network in Networks) o.KnownIPNetworks.Add(network);
        // A request through two of them (a balancer, then nginx) is followed back to the first address that
        // is not one of them; with the default of one entry the client would be the first proxy.
        o.ForwardLimit = null;
    }
}
