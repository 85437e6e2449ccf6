using Gravemint.Platform.Input;

namespace Gravemint.Tests.Platform;

/// <summary>
/// Frames of a click as the window library and the raw button stream each saw them, and what the game gets.
/// Library, one letter a frame: '.' up, 'P' pressed, 'D' held, 'R' released. Raw, one word a frame: what
/// arrived since the last frame, 'p' a press, 'r' a release, 'o' a press with the pointer outside the window,
/// '_' nothing.
/// </summary>
public class SwallowedClickTests
{
    [Theory]
    // A click slow enough for the library: passed through, nothing added.
    [InlineData("PDR.", "p _ r _", "PDR.")]
    // Press and release between two polls: the library saw nothing; the game gets a press, then a release.
    [InlineData("....", "_ pr _ _", ".PR.")]
    // The raw press a frame before the library polled it (raw runs ahead): not lost.
    [InlineData(".PR.", "p _ r _", ".PR.")]
    // The raw stream a frame behind the library: still not lost.
    [InlineData("PR..", "_ pr _ _", "PR..")]
    // Lost by the library while the raw release came a frame after the raw press.
    [InlineData("....", "p _ r _", "..PR")]
    // Two quick clicks in one frame: both reach the game, one after the other.
    [InlineData("......", "_ prpr _ _ _ _", ".PRPR.")]
    // A click on another window: only raw events, nothing for the game.
    [InlineData("....", "_ or _ _", "....")]
    public void A_click_the_window_library_lost_is_given_back_once(string library, string raw, string expected)
    {
        var recovery = new SwallowedClickRecovery();
        string[] rawFrames = raw.Split(' ');
        var got = new System.Text.StringBuilder();
        for (int frame = 0; frame < library.Length; frame++)
        {
            char l = library[frame];
            var events = new List<(bool, bool)>();
            foreach (char c in frame < rawFrames.Length ? rawFrames[frame] : "")
            {
                if (c is 'p' or 'o')
                {
                    events.Add((true, c == 'p'));
                }
                else if (c == 'r')
                {
                    events.Add((false, true));
                }
            }
            var (down, pressed, released) = recovery.Frame(l == 'D', l == 'P', l == 'R', events);
            got.Append(pressed ? 'P' : released ? 'R' : down ? 'D' : '.');
        }
        Assert.Equal(expected, got.ToString());
    }
}
