/*
 * Translates the key codes that DesktopHost's input polling takes from raylib's queue, through one
 * stateless switch, before they are enqueued for the game.
 */
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>Raylib's key codes as the host's keys; a key the host does not name is <see cref="Key.None"/>.</summary>
public static class DesktopKeys
{
    /// <summary>
    /// Letters and digits map by their offset from the range's first key, so Key must keep A to Z
    /// and D0 to D9 consecutive and in order: Kp7 and Seven both give D0 + 7.
    /// </summary>
    public static Key From(KeyboardKey pKey) => pKey switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        >= KeyboardKey.A and <= KeyboardKey.Z => (Key)((int)Key.A + (pKey - KeyboardKey.A)),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => (Key)((int)Key.D0 + (pKey - KeyboardKey.Zero)),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => (Key)((int)Key.D0 + (pKey - KeyboardKey.Kp0)),
        _ => Key.None,
    };
}
