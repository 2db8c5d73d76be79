namespace VrArcade.Engine.Audio;

/// <summary>Which volume setting applies to a source.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}
