/*
 * Translates between engine keys and raylib's key codes through two arrays built once, so that
 * each lookup is a single index. Build fills Map by hand from engine key to raylib key, and
 * BuildBack inverts it for From. RaylibInputReader uses For to poll held keys and From to name the
 * codes in raylib's queue. A new engine key needs its entry in Build only; the way back follows
 * from it.
 */
using Raylib_cs;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Window;

/// <summary>The raylib key behind each engine key.</summary>
internal static class RaylibKeys
{
    private static readonly KeyboardKey[] Map = Build();
    /// <summary>
    /// Must stay below Map: static fields are initialised in text order, and BuildBack reads Map.
    /// </summary>
    private static readonly Key[] Back = BuildBack();

    public static KeyboardKey For(Key key) => Map[(int)key];

    /// <summary>The engine key behind a raylib key code, or <see cref="Key.None"/> for keys the game does not know.</summary>
    public static Key From(int raylibKey) => (uint)raylibKey < (uint)Back.Length ? Back[raylibKey] : Key.None;

    /// <summary>
    /// Sized by the largest raylib code in use; codes between the mapped ones keep the zero Key.
    /// </summary>
    private static Key[] BuildBack()
    {
        int largest = 0;
        foreach (KeyboardKey k in Map)
        {
            largest = Math.Max(largest, (int)k);
        }
        var back = new Key[largest + 1];
        // Starts at 1 so that entry 0, which stands for no key, is not mapped back.
        for (int i = 1; i < Map.Length; i++)
        {
            back[(int)Map[i]] = (Key)i;
        }
        return back;
    }

    private static KeyboardKey[] Build()
    {
        // Indexed by the key's number, so the values of Key must run from 0 without gaps.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        for (int i = 0; i < 26; i++)
        {
            // Letters, digits and function keys rely on both enums numbering each run
            // consecutively.
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }
        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        }
        for (int i = 0; i < 12; i++)
        {
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        }
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        return map;
    }
}
