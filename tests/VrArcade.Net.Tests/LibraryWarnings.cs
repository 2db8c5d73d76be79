using System.Collections.Concurrent;
using LiteNetLib;

namespace VrArcade.Net.Tests;

/// <summary>Collects the transport library's own warnings and errors; a harness fails its test on any unless told to expect them.</summary>
internal sealed class LibraryWarnings : INetLogger
{
    public static readonly LibraryWarnings Instance = new();

    private LibraryWarnings()
    {
    }

    public ConcurrentQueue<string> Lines { get; } = new();

    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Warning or NetLogLevel.Error)
        {
            Lines.Enqueue($"{level}: {string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args)}");
        }
    }
}
