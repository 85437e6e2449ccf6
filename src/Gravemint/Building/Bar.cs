using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The bar, open on weekends.</summary>
public sealed class Bar : SingletonBehaviour<Bar>
{
    /// <summary>The slosh of a drink taken away.</summary>
    public string Slosh = "sfx/bar-slosh";

    /// <summary>Starts the bartender's quiz afresh; the quiz comes with the bar.</summary>
    public void ResetQuiz()
    {
    }

    /// <summary>The next quiz question's number; the quiz comes with the bar.</summary>
    public int PullQuizRNG() => 0;

    /// <summary>Sets up the patrons for the day; the patrons come with the bar.</summary>
    public void InitBar()
    {
    }
}
