using Raylib_cs;

namespace Drawbridge.Desktop.Tests;

public class FullScreenKeysTests
{
    public static TheoryData<KeyboardKey[], bool, int> Frames => new()
    {
        { [], false, 0 },
        // A tap shorter than a frame is in the queue though the key is already up again.
        { [KeyboardKey.F11], false, 1 },
        { [KeyboardKey.F11, KeyboardKey.F11], false, 2 },
        { [KeyboardKey.A, KeyboardKey.F11, KeyboardKey.B], false, 1 },
        { [KeyboardKey.Enter], false, 0 },
        { [KeyboardKey.Enter], true, 1 },
        { [KeyboardKey.KpEnter], true, 1 },
        // Alt and Enter tapped together within one frame.
        { [KeyboardKey.LeftAlt, KeyboardKey.Enter], false, 1 },
        { [KeyboardKey.RightAlt, KeyboardKey.KpEnter], false, 1 },
        { [KeyboardKey.Enter, KeyboardKey.LeftAlt], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_press_in_the_frame_counts(KeyboardKey[] pressed, bool altHeld, int toggles) =>
        Assert.Equal(toggles, FullScreenKeys.Toggles(pressed, altHeld));
}
