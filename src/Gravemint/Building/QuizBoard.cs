using Gravemint.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// The chalk board on the bar's wall: a tick for each right answer and a cross for each wrong one of the last
/// round of Ombrel's quiz (`bar.quiz_right`, `bar.quiz_wrong`, counted by the quiz's answers, cleared when a round
/// starts). A round has at most thirteen questions; the board has a place for each.
/// </summary>
public sealed class QuizBoard : SingletonBehaviour<QuizBoard>
{
    public const string Right = "bar.quiz_right";
    public const string Wrong = "bar.quiz_wrong";

    /// <summary>The chalk places, in the order they are filled (rights first, then wrongs).</summary>
    public readonly List<SpriteRenderer> Marks = new();
    public Sprite? SpriteRight, SpriteWrong;

    public int ShownRight { get; private set; }
    public int ShownWrong { get; private set; }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var db = GameContext.Database;
        int right = Math.Clamp(db?.GetInt(Right) ?? 0, 0, Marks.Count);
        int wrong = Math.Clamp(db?.GetInt(Wrong) ?? 0, 0, Marks.Count - right);
        ShownRight = right;
        ShownWrong = wrong;
        for (int i = 0; i < Marks.Count; i++)
        {
            var mark = Marks[i];
            mark.Sprite = i < right ? SpriteRight : i < right + wrong ? SpriteWrong : null;
            mark.Visible = i < right + wrong;
        }
    }
}
