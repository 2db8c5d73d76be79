using VrArcade.Bench.Voice;

// The voice chat's costs: the codec per frame (beside Concentus used bare), mouth to ear over loopback with the
// game's own hosts, and the room server relaying twenty talkers.
Codec.Run();
MouthToEar.Run();
Relay.Run(talkers: 20, seconds: 10);
