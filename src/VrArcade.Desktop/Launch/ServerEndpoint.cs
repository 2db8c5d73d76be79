/*
 * Reads and writes a server's address, with TryParse leaving the port to TryParsePort, which
 * --host-port also uses.
 */
using System.Globalization;

namespace VrArcade.Desktop.Launch;

/// <summary>A dedicated server's address, written HOST:PORT.</summary>
public sealed record ServerEndpoint(string Host, int Port)
{
    public static bool TryParse(string text, out ServerEndpoint? endpoint)
    {
        endpoint = null;
        // An IPv6 host has colons of its own, so the last one marks the port: "[::1]:5055" gives
        // host "::1", its brackets removed below, and port 5055.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !TryParsePort(text[(colon + 1)..], out int port))
        {
            return false;
        }
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }
        endpoint = new ServerEndpoint(host, port);
        return true;
    }

    public static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>
    /// Puts the brackets back around an IPv6 host.
    /// </summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
