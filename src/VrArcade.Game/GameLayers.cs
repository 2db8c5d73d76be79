namespace VrArcade.Game;

/// <summary>The physics and camera layers the game's scenes use.</summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>Targets the blade can cut.</summary>
    public const int Targets = 8;

    public const int Bullets = 10;

    public const int Hands = 12;

    public const int Blade = 13;
}
