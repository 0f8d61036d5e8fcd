using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Hexlords.Backend;

/// <summary>
/// The forwarded-headers set-up for <see cref="BackendOptions.TrustedProxies"/>: only those proxies are believed,
/// and only their nearest hop, so the per-address limits see the player and a player cannot name another address.
/// </summary>
internal static class TrustedProxies
{
    /// <summary>The middleware's options, or null when no proxy is trusted. A malformed entry stops the start.</summary>
    public static ForwardedHeadersOptions? Options(string list)
    {
        string[] entries = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
        {
            return null;
        }

        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        // The defaults trust loopback; only what the operator names is trusted here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out System.Net.IPNetwork network))
            {
                options.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out IPAddress? address))
            {
                options.KnownProxies.Add(address);
            }
            else
            {
                throw new InvalidDataException("TrustedProxies: \"" + entry + "\" is neither an address nor a network");
            }
        }
        return options;
    }
}
