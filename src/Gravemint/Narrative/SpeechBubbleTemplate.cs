using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Narrative;

/// <summary>
/// What a speech bubble looks like and holds: its picture, the size of its clickable area and of its text
/// box (design pixels), how many characters it takes, the longest word it takes and its text's colour and size.
/// Read from the scene settings; the manager makes bubbles from these.
/// </summary>
public sealed record SpeechBubbleTemplate(
    string Picture,
    Vector2 Size,
    Vector2 TextBox,
    int SupportedLength,
    int LongestWord = 30,
    float FontSize = 26f,
    Vector2 TextOffset = default,
    Color TextColor = default)
{
    /// <summary>Whether <paramref name="text"/> fits: not longer than the bubble holds, and no word longer than it takes.</summary>
    public bool CanFitText(string text)
    {
        if (text.Length > SupportedLength)
        {
            return false;
        }
        foreach (string word in text.Split(' '))
        {
            if (word.Length > LongestWord)
            {
                return false;
            }
        }
        return true;
    }
}
