using System.Net;
using VrArcade.Net;
using VrArcade.Net.Settings;

namespace VrArcade.Server;

/// <summary>Where the Prometheus endpoint listens: off unless <c>metrics_port</c> is set; loopback unless <c>metrics_address</c> says otherwise.</summary>
public sealed record MetricsSettings(int Port, IPAddress Address)
{
    public static readonly string[] Keys = ["metrics_port", "metrics_address"];

    public bool Enabled => Port != 0;

    /// <exception cref="FormatException">The port is not 0 to 65535 or the address is not an IP address.</exception>
    public static MetricsSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var port = SettingsFile.GetInt(values, "metrics_port", 0, 0, 65535);
        var text = SettingsFile.GetString(values, "metrics_address", "127.0.0.1");
        if (!IPAddress.TryParse(text, out var address))
        {
            throw new FormatException($"metrics_address: \"{LogText.Escape(text)}\" is not an IP address");
        }
        return new MetricsSettings(port, address);
    }
}
