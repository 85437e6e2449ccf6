using System.Globalization;
using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// The bar, open on weekends after the fax: Ombrel behind the counter and, each weekend day, one or two patrons
/// on the stools. It decides who is there and who may talk (each patron has an off switch its conversation
/// turns on), and draws the quiz's questions: thirteen, each asked once until all have been.
/// </summary>
public sealed class Bar : SingletonBehaviour<Bar>
{
    public const int QuizCount = 13;

    public const string CurrentPatron = "bar.current_patron";
    public const string VisageSameCounter = "bar.visage_same_counter";
    public const string VisageChanged = "bar.visage_changed";
    public const string QuizNumber = "game.rng";

    // Scene settings.
    public BarPatron? PatronJanitor, PatronArchivist, PatronAggressiveGrim, PatronMortimer, PatronAnxietyGrim, PatronNihilistGrim, PatronPlantGrim;
    public Bartender? Bartender;

    /// <summary>The slosh of a drink taken away (played by the dialogue manager).</summary>
    public string Slosh = "Slosh";

    /// <summary>The bar's button back to the elevator.</summary>
    public ElevatorButton? BarElevatorButton;

    // Run-time.
    public readonly List<BarPatron> PatronList = new();
    public readonly List<int> AvailableQuizNumbers = new();

    /// <summary>Fills <see cref="PatronList"/> from the seven patrons, in their fixed order.</summary>
    public void CollectPatrons()
    {
        PatronList.Clear();
        foreach (var patron in new[] { PatronJanitor, PatronArchivist, PatronAggressiveGrim, PatronMortimer, PatronAnxietyGrim, PatronNihilistGrim, PatronPlantGrim })
        {
            if (patron is not null)
            {
                PatronList.Add(patron);
            }
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        CollectPatrons();
    }

    /// <summary>Who sits at the bar today, and whether each may talk; called when a weekend day starts and after every bar conversation.</summary>
    public void InitBar()
    {
        var db = GameContext.Database;
        foreach (var patron in PatronList)
        {
            patron.SetPresent(false);
        }
        GameContext.Log.Info("Same Visage Counter: " + (db?.GetInt(VisageSameCounter) ?? 0).ToString(CultureInfo.InvariantCulture));
        db?.SetText(CurrentPatron, "");
        QuizBoard.instance?.Refresh();
        int day = State.SaveManager.GetCurrentPlayerState()?.GetCurrentDayNumberNotIndexThisHasOneAddedToIt() ?? 0;
        switch (day)
        {
            case 6:
                Seat(PatronJanitor, "bar.janitor_off_switch", "janitor");
                break;
            case 7:
                Seat(PatronJanitor, "bar.janitor_off_switch", "janitor");
                Seat(PatronPlantGrim, "bar.plantreaper_off_switch", "plantreaper");
                break;
            case 13 or 14:
                Seat(PatronArchivist, "bar.archivist_off_switch", "archivist");
                Seat(PatronAnxietyGrim, "bar.quarnelreaper_off_switch", null);
                break;
            case 20 or 21:
                Seat(PatronAggressiveGrim, "bar.meanreaper_off_switch", "meanreaper");
                Seat(PatronNihilistGrim, "bar.tarnikreaper_off_switch", null);
                break;
            case 27 or 28:
                Seat(PatronMortimer, "bar.mortimer_off_switch", null);
                break;
        }

        void Seat(BarPatron? patron, string offSwitch, string? name)
        {
            if (patron is not null)
            {
                patron.SetPresent(true);
                patron.bCanTalk = db is null || !db.GetBool(offSwitch);
                patron.RefreshPicture();
            }
            if (name is not null)
            {
                db?.SetText(CurrentPatron, name);
            }
        }
    }

    /// <summary>A fresh quiz: every question may come again, and the first is drawn into the quiz number.</summary>
    public void ResetQuiz()
    {
        AvailableQuizNumbers.Clear();
        // A new round: the board's chalk is wiped.
        GameContext.Database?.SetInt(QuizBoard.Right, 0);
        GameContext.Database?.SetInt(QuizBoard.Wrong, 0);
        for (int i = 0; i < QuizCount; i++)
        {
            AvailableQuizNumbers.Add(i);
        }
        GameContext.Database?.SetInt(QuizNumber, PullQuizRNG());
    }

    /// <summary>The next question, drawn at random from those not asked yet (all of them again once none is left).</summary>
    public int PullQuizRNG()
    {
        if (AvailableQuizNumbers.Count == 0)
        {
            ResetQuiz();
        }
        int index = GameContext.Range(0, AvailableQuizNumbers.Count);
        int number = AvailableQuizNumbers[index];
        AvailableQuizNumbers.RemoveAt(index);
        GameContext.Log.Info("Remaining quiz numbers: " + string.Join(", ", AvailableQuizNumbers.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        return number;
    }

    /// <summary>The bar's patrons that sit at the bar now.</summary>
    public IEnumerable<BarPatron> PresentPatrons() => PatronList.Where(p => p.bIsPresent);
}
