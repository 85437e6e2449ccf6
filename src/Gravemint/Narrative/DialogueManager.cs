using Gravemint.Core;
using Gravemint.State;
using Gravemint.Platform.Narrative;

namespace Gravemint.Narrative;

/// <summary>Walks the dialogues of the narrative database.</summary>
public sealed class DialogueManager : ManagerBase
{
    public static DialogueManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The dialogue running now is one of the bar's, or is led by the bartender.</summary>
    public bool bIsBarDialogue;
    public bool bIsBartenderDialogue;

    public const int Salary = 300;
    public const int RaisedSalary = 400;
    public const int SalaryBonus = 400;
    public const int DeviationPenalty = 100;

    /// <summary>The drinks of the bar, from the database.</summary>
    public readonly List<NarrativeObject> Drinks = new();

    public override void InitManager()
    {
        base.InitManager();
        Drinks.Clear();
        if (GameContext.Database is { } db)
        {
            Drinks.AddRange(db.GetObjectsOfTemplate(Templates.Drink));
        }
    }

    /// <summary>The drink with this technical or display name, or null.</summary>
    public NarrativeObject? GetDrinkByName(string name)
    {
        foreach (var drink in Drinks)
        {
            if (drink.Name == name || drink.DisplayName == name)
            {
                return drink;
            }
        }
        return null;
    }

    /// <summary>
    /// The day's pay at the end of the boss's dialogue: 300, or 400 after a raise, lowered by 100 for each
    /// requirement of the task missed and never below 0; nothing when the task was not met or at the bar.
    /// Returns the amount paid.
    /// </summary>
    public int PaySalary()
    {
        var db = GameContext.Database;
        if (db is null || bIsBarDialogue || bIsBartenderDialogue || GameManager.instance?.ShouldGetPaid() != true)
        {
            return 0;
        }
        int salary = db.GetBool("game.got_salary_raise") ? RaisedSalary : Salary;
        int deviations = SaveManager.GetCurrentCarryoverPlayerState()?.GetTaskDeviationCounter() ?? 0;
        if (deviations > 0)
        {
            salary = Math.Max(0, salary - DeviationPenalty * deviations);
        }
        SaveManager.GetCurrentPlayerState()?.ModifyMoney(salary);
        return salary;
    }

    /// <summary>A pending bonus and any backpay, paid after the salary; returns the amount to show in addition.</summary>
    public int PayBonusAndBackpay()
    {
        var db = GameContext.Database;
        var player = SaveManager.GetCurrentPlayerState();
        if (db is null || player is null)
        {
            return 0;
        }
        int shown = 0;
        if (db.GetBool("game.salary_bonus_pending"))
        {
            db.SetBool("game.salary_bonus_pending", false);
            player.ModifyMoney(SalaryBonus);
            shown += SalaryBonus;
        }
        if (db.GetBool(GlobalVars.Backpay))
        {
            shown += db.GetInt(GlobalVars.BackpayAmount);
            player.ReleaseBackpay();
        }
        return shown;
    }
}
