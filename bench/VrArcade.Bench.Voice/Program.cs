using VrArcade.Bench.Voice;

// The voice chat's costs: the codec per frame (beside Concentus used bare), mouth to ear over loopback with the
// game's own hosts, and the room server relaying twenty talkers. Arguments pick some of them (codec, mouth, relay).
bool All(string name) => args.Length == 0 || Array.IndexOf(args, name) >= 0;
if (All("codec"))
{
    Codec.Run();
}
if (All("mouth"))
{
    MouthToEar.WarmUp();
    MouthToEar.Run(listenerPhase: 0);
    MouthToEar.Run(listenerPhase: 0.5);
}
if (All("relay"))
{
    Relay.Run(talkers: 20, seconds: 10);
}
