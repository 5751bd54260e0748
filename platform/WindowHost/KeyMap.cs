/*
 * Builds, once at type initialisation, a flat table pairing engine keys with Raylib keys. It is a
 * list of pairs and not a dictionary because an engine key may occur twice: Control stands for
 * both the left and the right key, so a lookup has to consider every matching pair.
 */
using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>Which Raylib key stands for each engine key.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Control, KeyboardKey.LeftControl),
            (Key.Control, KeyboardKey.RightControl),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
        };
        // Relies on both enums numbering the letters without gaps: i = 3 pairs Key.A + 3 with
        // KeyboardKey.D.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return map.ToArray();
    }
}
