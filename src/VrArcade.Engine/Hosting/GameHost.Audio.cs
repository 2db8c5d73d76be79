namespace VrArcade.Engine.Hosting;

public sealed partial class GameHost
{
    partial void AdvanceAudio(float seconds);

    partial void DisposeAudio();
}
