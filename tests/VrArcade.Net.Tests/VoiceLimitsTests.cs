using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class VoiceLimitsTests
{
    [Fact]
    public void Voice_frames_for_another_players_view_too_large_or_too_many_are_refused_and_counted()
    {
        using var harness = new Harness(maxMessagesPerSecond: 2000);
        var ana = harness.InNewRoom("Room_voice_limits");
        var kiwi = harness.InRoom("Room_voice_limits");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "kiwi has the player");

        // Another player's view: refused, whatever the packet claims.
        Assert.True(kiwi.Client.SendVoiceFrame(player.ViewId, [9]));
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused == 1, "forged voice counted");

        // Larger than a voice frame may be: the client refuses to send it, a forged one is refused by the server.
        using var forger = new RawClient(harness.Port);
        harness.WaitUntil(() => forger.Poll() && forger.Connected, "forger connected");
        forger.Send(RawClient.Message(w =>
        {
            w.WriteKind(MessageKind.VoiceFrame);
            w.WriteVarUInt((uint)player.ViewId);
            w.WriteBytes(new byte[ProtocolInfo.MaxVoiceFrameBytes + 1]);
        }), ProtocolInfo.VoiceChannel);
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused == 2, "oversized voice counted");

        // Far faster than anyone talks: the server relays about its limit and refuses the rest.
        const int burst = 400;
        for (var i = 0; i < burst; i++)
        {
            ana.Client.SendVoiceFrame(player.ViewId, [(byte)i]);
            if (i % 50 == 0)
            {
                harness.PollAll();
            }
        }
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused >= 2 + burst - 2 * ProtocolInfo.MaxVoiceFramesPerSecond, "flood counted");
        harness.Settle(300);
        var heard = kiwi.Listener.Count("voice");
        Assert.InRange(heard, ProtocolInfo.MaxVoiceFramesPerSecond / 2, 2 * ProtocolInfo.MaxVoiceFramesPerSecond);
        Assert.Equal(burst + 2, heard + harness.Server.Stats.VoiceFramesRefused);
        Assert.True(harness.ServerLog.Has(Net.ServiceLogLevel.Warning, "voice frame over the limit"));
    }
}
