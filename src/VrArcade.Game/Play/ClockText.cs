using System.Globalization;

namespace VrArcade.Game.Play;

/// <summary>The mm:ss text of the game clocks.</summary>
internal static class ClockText
{
    /// <summary>Floor of the minutes and of the remainder's seconds, two digits at least; the remainder keeps the sign of the time.</summary>
    public static string MinAndSeconds(float totalTimeInSeconds)
    {
        int minutes = (int)MathF.Floor(totalTimeInSeconds / 60f);
        int seconds = (int)MathF.Floor(totalTimeInSeconds % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
