namespace VrArcade.Net.Tests;

/// <summary>
/// A test that puts the server in network namespaces of its own and breaks the link to it: it needs root and the
/// tools that make and break such links (iproute2, nftables, vde_switch and wirefilter), and says which is missing.
/// </summary>
internal sealed class NetworkFaultFactAttribute : FactAttribute
{
    public NetworkFaultFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "network namespaces are Linux's";
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            Skip = "making network namespaces needs root";
        }
        else if (Missing() is { } tool)
        {
            Skip = $"{tool} is not installed (Debian packages iproute2, nftables, vde-switch, vde-wirefilter)";
        }
    }

    private static string? Missing()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/sbin"]).ToArray();
        return Array.Find(["ip", "nft", "vde_switch", "wirefilter", "setsid"], tool => !path.Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool))));
    }
}
