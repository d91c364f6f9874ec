/*
 * Checks the table that turns window key codes into engine key codes, in two ways. The first test
 * looks at the pairs as a whole for duplicates and gaps; the second sends chosen keys through the
 * lookup, including one with no engine counterpart.
 */
using Raylib_cs;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Hosts;

public class RaylibKeyMapTests
{
    [Fact]
    public void Every_engine_key_has_exactly_one_window_key()
    {
        // None is left out because it is what the lookup answers for a key without a counterpart,
        // as with RightSuper below.
        var engineKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToHashSet();

        // A repeated key on either side makes its distinct count smaller than the pair count.
        Assert.Equal(RaylibKeyMap.Pairs.Count, RaylibKeyMap.Pairs.Select(p => p.raylib).Distinct().Count());
        Assert.Equal(RaylibKeyMap.Pairs.Count, RaylibKeyMap.Pairs.Select(p => p.engine).Distinct().Count());
        Assert.Empty(engineKeys.Except(RaylibKeyMap.Pairs.Select(p => p.engine)));
    }

    // The ends of each run, where an off-by-one would show, and keys whose names differ between the two.
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp0, KeyCode.Keypad0)]
    [InlineData(KeyboardKey.Kp9, KeyCode.Keypad9)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.Apostrophe, KeyCode.Quote)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.KpDecimal, KeyCode.KeypadPeriod)]
    [InlineData(KeyboardKey.LeftControl, KeyCode.LeftControl)]
    [InlineData(KeyboardKey.RightSuper, KeyCode.None)]
    public void Window_keys_map_to_these_engine_keys(KeyboardKey key, KeyCode expected) =>
        Assert.Equal(expected, RaylibKeyMap.ToEngine(key));
}
