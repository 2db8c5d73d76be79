/*
 * Checks the server's counters, both as Prometheus text scraped over HTTP and read directly. The
 * first test scrapes an idle server, drives a known amount of traffic through two clients, then
 * scrapes again and compares exact figures. Scrape fetches the page, and Parse validates each line
 * while turning it into a dictionary keyed by metric name plus label text. The traffic must have
 * settled before the second scrape, which is why each step waits on the harness first. The second
 * test reads the counters without an exporter.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using VrArcade.Net.Protocol;
using VrArcade.Net.Server;
using VrArcade.Server;

namespace VrArcade.Net.Tests;

public partial class MetricsTests
{
    [Fact]
    public void The_metrics_endpoint_serves_prometheus_text_whose_counters_follow_the_traffic()
    {
        using var harness = new Harness();
        var port = FreeTcpPort();
        using var exporter = new MetricsExporter(harness.Server.Counters, new MetricsSettings(port, IPAddress.Loopback));
        exporter.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = $"http://127.0.0.1:{port}/metrics";

        // The indexer throws for a missing key, so these lines also require that the metrics are
        // exposed while still zero.
        var idle = Parse(Scrape(http, url));
        Assert.Equal(0, idle["vrarcade_connections"]);
        Assert.Equal(0, idle["vrarcade_messages_received_total{kind=\"stream\"}"]);
        Assert.Equal(0, idle["vrarcade_relay_latency_seconds_count"]);
        Assert.True(idle["dotnet_total_memory_bytes"] > 0);
        Assert.True(idle["process_cpu_seconds_total"] > 0);

        var ana = harness.InNewRoom("Room_metrics");
        var kiwi = harness.InRoom("Room_metrics");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        // The updates below are counted by what Kiwi receives, so the object has to exist there
        // before the first one is sent.
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "kiwi sees the player");
        const int updates = 5;
        for (var i = 0; i < updates; i++)
        {
            WireValues.Write(ana.Client.BeginStream(player.ViewId), new Vector3(i, 0, 0));
            ana.Client.SendStream();
            // Waiting for each update before sending the next keeps them from overlapping, which
            // is what makes the exact counts below hold.
            harness.WaitUntil(() => kiwi.Listener.Streams.Count == i + 1, $"update {i} relayed");
        }
        // Kiwi sends an update for a view that belongs to Ana. The server must count it as
        // received, drop it for ownership and not relay it.
        WireValues.Write(kiwi.Client.BeginStream(player.ViewId), Vector3.Zero);
        kiwi.Client.SendStream();
        harness.WaitUntil(() => harness.Server.Counters.Drops(DropCause.Ownership) == 1, "forged update dropped");
        // The room figures are refreshed apart from the traffic, so the scrape has to wait until
        // they have caught up.
        harness.WaitUntil(() => harness.Server.Counters.Players == 2, "room figures refreshed", TimeSpan.FromSeconds(5));

        var busy = Parse(Scrape(http, url));
        Assert.Equal(2, busy["vrarcade_connections"]);
        Assert.Equal(1, busy["vrarcade_rooms"]);
        Assert.Equal(2, busy["vrarcade_players"]);
        // An update goes as a key, a delta against it, or (values without a fixed size) as it is.
        double Streams(string direction) => new[] { "stream", "stream_key", "stream_delta" }.Sum(kind => busy.GetValueOrDefault($"vrarcade_messages_{direction}_total{{kind=\"{kind}\"}}"));
        // Five updates from Ana and the forged one make 6 received, while 5 are sent on to the one
        // other player.
        Assert.Equal(updates + 1, Streams("received"));
        Assert.Equal(updates, Streams("sent"));
        Assert.True(busy["vrarcade_messages_received_total{kind=\"create_room\"}"] >= 1);
        Assert.True(busy["vrarcade_received_bytes_total"] > idle["vrarcade_received_bytes_total"]);
        Assert.True(busy["vrarcade_sent_bytes_total"] > idle["vrarcade_sent_bytes_total"]);
        Assert.Equal(1, busy["vrarcade_messages_dropped_total{reason=\"ownership\"}"]);
        // Latency is recorded for relayed updates, so the dropped one is absent. Histogram buckets
        // are cumulative, so the +Inf bucket must equal the count.
        Assert.Equal(updates, busy["vrarcade_relay_latency_seconds_count"]);
        Assert.Equal(updates, busy["vrarcade_relay_latency_seconds_bucket{le=\"+Inf\"}"]);
        Assert.InRange(busy["vrarcade_relay_latency_seconds_sum"], 0, 1);
        Assert.Equal(0, busy["vrarcade_directory_round_trips_total"]);

        // Counted by hand, as the traffic here causes none; the next scrape must already show it.
        harness.Server.Counters.CountDirectoryRoundTrip();
        Assert.Equal(1, Parse(Scrape(http, url))["vrarcade_directory_round_trips_total"]);
    }

    [Fact]
    public void Rate_limited_and_flooding_clients_are_counted_apart()
    {
        using var harness = new Harness(maxMessagesPerSecond: 20);
        var ana = harness.InNewRoom("Room_flood");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        // Sends 30 updates without a pause against a limit of 20 a second: enough to lose some,
        // but not enough to be disconnected for flooding.
        for (var i = 0; i < 30; i++)
        {
            WireValues.Write(ana.Client.BeginStream(player.ViewId), Vector3.Zero);
            ana.Client.SendStream();
        }
        // How many updates are dropped depends on timing, so any number above zero will do.
        // RateLimited stays at 1 for the one client, however many of its updates were lost.
        harness.WaitUntil(() => harness.Server.Counters.Drops(DropCause.RateLimit) > 0, "updates over the rate dropped");
        Assert.Equal(1, harness.Server.Counters.RateLimited);
        Assert.Equal(0, harness.Server.Counters.FloodDisconnects);
    }

    private static string Scrape(HttpClient http, string url)
    {
        using var response = http.GetAsync(url).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>Checks the text line by line against the exposition format and returns every sample by name and labels.</summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var types = new Dictionary<string, string>(StringComparer.Ordinal);
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            // Splitting on the newline leaves an empty string after the last one.
            if (line.Length == 0)
            {
                continue;
            }
            if (line.StartsWith('#'))
            {
                // The pattern takes HELP and TYPE lines and nothing else, so a free comment fails.
                // A TYPE may appear once per metric.
                var comment = CommentLine().Match(line);
                Assert.True(comment.Success, $"bad comment line: {line}");
                if (comment.Groups[1].Value == "TYPE")
                {
                    Assert.Matches("^(counter|gauge|histogram|summary|untyped)$", comment.Groups[3].Value);
                    Assert.True(types.TryAdd(comment.Groups[2].Value, comment.Groups[3].Value), $"second TYPE for {comment.Groups[2].Value}");
                }
                continue;
            }
            var sample = SampleLine().Match(line);
            Assert.True(sample.Success, $"bad sample line: {line}");
            var name = sample.Groups[1].Value;
            // Histogram samples carry a suffix their TYPE line lacks:
            // vrarcade_relay_latency_seconds_bucket is looked up as
            // vrarcade_relay_latency_seconds. The suffix is accepted for histograms and summaries
            // alone.
            var family = HistogramPart().Replace(name, "");
            Assert.True(types.ContainsKey(name) || (types.GetValueOrDefault(family) is "histogram" or "summary"), $"sample before its TYPE: {line}");
            // double.Parse does not know the format's spelling of infinity, so the signed forms
            // are mapped by hand.
            var value = sample.Groups[3].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                var number => double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
            // The label text is part of the key exactly as served, braces and quotes included, so
            // lookups must spell it the same way.
            Assert.True(samples.TryAdd(name + sample.Groups[2].Value, value), $"repeated sample: {line}");
        }
        Assert.NotEmpty(types);
        return samples;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The probe is stopped before returning so that the
    /// exporter can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [GeneratedRegex(@"^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*) ?(.*)$")]
    private static partial Regex CommentLine();

    /// <summary>
    /// Group 1 is the name, group 2 the whole label set with its braces, empty when there is none,
    /// and group 3 the value. Quotes, backslashes and newlines inside a label value must be
    /// escaped, and a trailing timestamp is allowed but not captured.
    /// </summary>
    [GeneratedRegex("""^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?:[a-zA-Z_][a-zA-Z0-9_]*="(?:[^"\\\n]|\\[\\"n])*"(?:,[a-zA-Z_][a-zA-Z0-9_]*="(?:[^"\\\n]|\\[\\"n])*")*,?)?\})? ([-+]?(?:[0-9]*\.?[0-9]+(?:[eE][-+]?[0-9]+)?|Inf|NaN))(?: -?[0-9]+)?$""")]
    private static partial Regex SampleLine();

    [GeneratedRegex("_(bucket|sum|count)$")]
    private static partial Regex HistogramPart();
}
