namespace VrArcade.Game.Play;

/// <summary>Points of each kind of hit.</summary>
public static class ScorePoints
{
    public const int GUNCUBE_SCOREPOINT = 18;
    public const int SWORDCUBE_SCOREPOINT = 14;
    public const int MURO1_SCOREPOINT = -14;
    public const int MURO2_SCOREPOINT = -10;
}
