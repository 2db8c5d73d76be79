/*
 * Drives a test server with two players in one room and checks which voice frames it relays and
 * which it refuses. One player instantiates an object and sends frames for its view, and the other
 * player's listener counts what arrives under "voice". The server's VoiceFramesRefused total only
 * grows during a test, so each expected value includes the refusals of the earlier steps. Every
 * wait polls for a condition, which is why each step finishes before the next adds frames.
 */
using System.Diagnostics;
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
        // The send above returned true, so the client does not check whose view it names. The
        // refusal is the server's and shows only in its counter.
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused == 1, "forged voice counted");

        // Larger than a voice frame may be: the client refuses to send it, a forged one is refused by the server.
        using var forger = new RawClient(harness.Port);
        harness.WaitUntil(() => forger.Poll() && forger.Connected, "forger connected");
        forger.Send(RawClient.Message(w =>
        {
            // Written by hand through a raw connection, because the message has to reach the
            // server without passing the normal client's size check. It is one byte over the
            // protocol's limit.
            w.WriteKind(MessageKind.VoiceFrame);
            w.WriteVarUInt((uint)player.ViewId);
            w.WriteBytes(new byte[ProtocolInfo.MaxVoiceFrameBytes + 1]);
        }), ProtocolInfo.VoiceChannel);
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused == 2, "oversized voice counted");

        // Far faster than anyone talks: the server relays about its limit (a second's worth, plus what refills while
        // a busy machine spreads the burst out) and refuses the rest.
        const int burst = 400;
        // Taken before the first send, so the measured time covers the whole period in which the
        // allowance can refill.
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < burst; i++)
        {
            ana.Client.SendVoiceFrame(player.ViewId, [(byte)i]);
            if (i % 50 == 0)
            {
                harness.PollAll();
            }
        }
        var limit = harness.Settings.MaxVoiceFramesPerSecond;
        // The two refusals above are already in the counter, so 400 flood frames must bring the
        // sum to 402.
        harness.WaitUntil(() => kiwi.Listener.Count("voice") + harness.Server.Stats.VoiceFramesRefused == burst + 2, "every flood frame relayed or refused");
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        harness.Settle(300);
        var heard = kiwi.Listener.Count("voice");
        // The upper bound is one second's allowance plus the refill over the measured time,
        // rounded up. The lower bound of half the limit shows that a flood does not silence the
        // speaker entirely.
        Assert.InRange(heard, limit / 2, limit + (int)Math.Ceiling(limit * seconds));
        Assert.Equal(burst + 2, heard + harness.Server.Stats.VoiceFramesRefused);
        Assert.True(harness.ServerLog.Has(Net.ServiceLogLevel.Warning, "voice frame over the limit"));
    }

    [Fact]
    public void A_server_with_lower_voice_limits_refuses_and_counts_what_is_over_them()
    {
        using var harness = new Harness(maxMessagesPerSecond: 2000, configure: s => s with { MaxVoiceFramesPerSecond = 10, MaxVoiceFrameBytes = 100 });
        var ana = harness.InNewRoom("Room_voice_lower");
        var kiwi = harness.InRoom("Room_voice_lower");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "kiwi has the player");

        // Within what the transport carries, over this server's size.
        Assert.True(ana.Client.SendVoiceFrame(player.ViewId, new byte[101]));
        // The client accepts 101 bytes, so this refusal comes from the server's configured limit
        // of 100.
        harness.WaitUntil(() => harness.Server.Stats.VoiceFramesRefused == 1, "large voice counted");
        Assert.True(harness.ServerLog.Has(Net.ServiceLogLevel.Warning, "over the limit of 100"));

        const int burst = 100;
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < burst; i++)
        {
            ana.Client.SendVoiceFrame(player.ViewId, new byte[100]);
        }
        harness.WaitUntil(() => kiwi.Listener.Count("voice") + harness.Server.Stats.VoiceFramesRefused == burst + 1, "every frame relayed or refused");
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var heard = kiwi.Listener.Count("voice");
        // Frames of exactly 100 bytes pass the size check, so only the rate limits them. If the
        // burst took 0.3 seconds, between 10 and 13 frames may be heard.
        Assert.InRange(heard, 10, 10 + (int)Math.Ceiling(10 * seconds));
    }
}
