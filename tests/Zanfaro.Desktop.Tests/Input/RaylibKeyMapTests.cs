/*
 * Checks the table that translates raylib keys into engine keys, first by sample pairs and then as
 * a whole. Keys without an engine counterpart must come out as Key.None.
 */
using Raylib_cs;
using Zanfaro.Desktop.Input;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Tests.Input;

public class RaylibKeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.KpEnter, Key.KeypadEnter)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.RightSuper, Key.RightSuper)]
    [InlineData(KeyboardKey.PageDown, Key.PageDown)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Raylib_keys_map_to_engine_keys(KeyboardKey raylib, Key expected)
    {
        Assert.Equal(expected, RaylibKeyMap.Map(raylib));
    }

    [Fact]
    public void Every_engine_key_has_exactly_one_raylib_key()
    {
        // None means "no key", so it is left out of the keys that need a mapping.
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = RaylibKeyMap.MappedKeys.Select(RaylibKeyMap.Map).ToArray();

        // Both lists are sorted and compared in full: an engine key without a mapping is missing
        // on the right, and one mapped twice appears twice, so either case fails.
        Assert.Equal(engineKeys.Order(), mapped.Order());
    }
}
