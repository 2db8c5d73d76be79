namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// An observed component of a network view: called at the serialization rate with a writing stream on the
/// owner and with a reading stream on every other client, on the main thread.
/// </summary>
public interface IStreamCallback
{
    void OnSerializeNetworkView(NetworkStream stream, StreamInfo info);
}
