/*
 * Sends a room badly encoded text inside creation data and call arguments, and checks that the
 * server neither passes it on nor stores it for later joiners. A RawClient does the sending, since
 * it can put any bytes into a message, while ana and a late joiner are ordinary clients whose
 * events and logs show what got through.
 */
using System.Numerics;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Tests;

public class RelayValidationTests
{
    /// <summary>
    /// Lengths and type tags are correct in each row, so only the text is wrong: 0xC3 needs a
    /// continuation byte and 0x28 is none, 0xFF and 0xFE never occur in UTF-8, and 0x80 cannot
    /// start a character.
    /// </summary>
    public static TheoryData<string, byte[]> BadValues() => new()
    {
        // One value each, as an encoded value array: a string, and a table key, that are not UTF-8.
        { "string", [1, (byte)WireType.String, 2, 0xC3, 0x28] },
        { "table key", [1, (byte)WireType.Table, 1, 2, 0xFF, 0xFE, (byte)WireType.Int, 1, 0, 0, 0] },
        { "nested string", [1, (byte)WireType.Table, 1, 1, (byte)'k', (byte)WireType.String, 1, 0x80] },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Creation_data_and_call_arguments_that_no_receiver_could_read_are_not_relayed_nor_kept(string what, byte[] values)
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom($"Room_utf8_{what.Replace(' ', '_')}");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        using var raw = new RawClient(harness.Port);
        harness.WaitUntil(() => raw.Poll() && raw.Connected, "raw client connected");
        raw.Send(RawClient.Message(w => new JoinRoomMessage(ana.Client.CurrentRoom!.Name, new PropertyTable()).Write(w)));
        harness.WaitUntil(() => ana.Client.CurrentRoom!.PlayerCount == 2, "raw client in the room");

        raw.Send(RawClient.Message(w => new InstantiateMessage([new ViewSpec(2001, OwnershipMode.Request)], "Cube", Vector3.Zero, Quaternion.Identity, 0, values).Write(w)));
        raw.Send(RawClient.Message(w => new RemoteCallMessage(cube.ViewId, "Say", true, values).Write(w)));
        // Refers to the object refused just above. Had the server kept 2001, this would give the
        // members an ownership event naming it.
        raw.Send(RawClient.Message(w => new TransferOwnershipMessage(2001, ana.Actor).Write(w)));
        // Ana shows what was relayed, and the late joiner what was kept, as joining replays a
        // room's objects and buffered calls.
        var late = harness.InRoom(ana.Client.CurrentRoom!.Name);
        // Absence is checked next, so anything wrongly sent gets time to arrive.
        harness.Settle(200);

        Assert.True(harness.ServerLog.Has(ServiceLogLevel.Warning, "not valid UTF-8"));
        foreach (var member in new[] { ana, late })
        {
            Assert.DoesNotContain(member.Events, e => e.Contains("2001", StringComparison.Ordinal) || e.StartsWith("call", StringComparison.Ordinal));
            Assert.DoesNotContain(member.Log.Lines, l => l.Level == ServiceLogLevel.Error);
        }
    }
}
