namespace VrArcade.Platform.Xr;

/// <summary>
/// What tracks a rig: the desktop's mouse-and-keyboard simulator, or a test's script. Called on
/// the main thread once a frame, before the host steps it.
/// </summary>
public interface IRigDriver
{
    /// <summary>Sets the head and hand poses and the controller buttons that the coming frame of <paramref name="frameSeconds"/> sees.</summary>
    void Drive(XrRig rig, float frameSeconds);
}
