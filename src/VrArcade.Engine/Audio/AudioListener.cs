using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Audio;

/// <summary>Where the player hears the world from: the host places its audio output's listener at the newest active one (at the main camera when there is none).</summary>
public sealed class AudioListener : Component
{
}
