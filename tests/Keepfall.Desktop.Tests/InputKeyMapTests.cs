/*
 * Checks RaylibInputDevice.KeyMap as plain data: one test holds it against the Key enum for
 * completeness and uniqueness, the other pins single pairs, because a complete table could still
 * have two keys swapped.
 */
using Keepfall.Desktop.Input;
using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop.Tests;

/// <summary>The window's key map, checked without a window (it is a plain table).</summary>
public class InputKeyMapTests
{
    [Fact]
    public void Every_game_key_has_exactly_one_raylib_key_and_no_raylib_key_serves_two()
    {
        var map = RaylibInputDevice.KeyMap;
        var keys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToArray();
        // Both sides are sorted and compared as sequences, so a missing key, an extra one or one
        // listed twice fails here.
        Assert.Equal(keys.OrderBy(k => k), map.Select(m => m.Key).OrderBy(k => k));
        Assert.Equal(map.Count, map.Select(m => m.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Grave, KeyboardKey.Grave)]
    public void Keys_map_to_their_raylib_namesakes(Key key, KeyboardKey raylib) =>
        Assert.Equal(raylib, RaylibInputDevice.KeyMap.Single(m => m.Key == key).Raylib);
}
