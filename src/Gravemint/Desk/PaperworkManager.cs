/*
 * Owns the documents on the desk for the length of a day. NotifyStartDay creates one per profile
 * held by DesktopManager and adds it to PaperworkList, which AreAllMarked and the profile lookup
 * then read. NotifyEndDay turns the decisions into daily stats, starts the fade and moves the
 * documents to PaperworkListPrevious, where they can still be found until CleanUpPaperwork
 * destroys them. NotifyStartDay appends without clearing, so it relies on NotifyEndDay having
 * emptied the current list.
 */
using System.Globalization;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// Lays out the day's profile documents in rows on the desk, knows whether all of them are marked, and at the
/// fax counts the decisions and lets the documents dissolve; keeps those of the day before until the desk is left.
/// </summary>
public sealed class PaperworkManager : ManagerBase<PaperworkManager>
{
    /// <summary>Object template of a document (the desk scene provides it).</summary>
    public ObjectTemplate? PaperworkTemplate;

    /// <summary>Remarks shown after a person's name (localisation keys).</summary>
    public readonly List<string> PaperworkHoverTexts = new();

    /// <summary>Sour remarks, mixed in once the boss has complained twice.</summary>
    public readonly List<string> PaperworkHoverTextsUnhappy = new();

    public readonly List<Paperwork> PaperworkList = new();
    /// <summary>
    /// Filled only by NotifyEndDay. An entry may already be destroyed, which is why
    /// CleanUpPaperwork tests each one first.
    /// </summary>
    public readonly List<Paperwork> PaperworkListPrevious = new();

    /// <summary>Where document <paramref name="i"/> lies relative to the spawn marker: rows of four, each one
    /// a unit right and 0.3 up, each row 0.6 lower, each later document two units nearer.</summary>
    public static Vector3 LayoutOffset(int i) => new(i % 4, (i % 4) * 0.3f + (i / 4) * -0.6f, -3f - 2f * i);

    public void NotifyStartDay(bool restoreFromSave)
    {
        // A copy, because the random draw below removes entries and must not touch the list of
        // DesktopManager.
        var profiles = new List<NarrativeObject>(DesktopManager.instance?.Profiles ?? new List<NarrativeObject>());
        // Taken before the loop: profiles.Count shrinks with each draw, while the layout still has
        // to run over the full number.
        int n = profiles.Count;
        var player = SaveManager.GetCurrentPlayerState();
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        if (!restoreFromSave && carry is not null)
        {
            int day = player?.GetCurrentDayNumberNotIndexThisHasOneAddedToIt() ?? 1;
            // Drawn only on day 4 with at least one document; -1 matches no document. The number
            // is a place in the layout after shuffling, not a place in the source list.
            carry.FateAttentionProfileIndex = day == 4 && n > 0 ? GameContext.Range(0, n) : -1;
            SaveManager.instance?.MarkSavegameDirty();
        }
        var desk = GrimDesk.instance;
        if (PaperworkTemplate is null || desk?.Node.Scene is not { } scene)
        {
            if (n > 0)
            {
                GameContext.Log.Warning("PaperworkManager: no desk or document template; the day's documents are not laid out.");
            }
            return;
        }
        var spawn = desk.PaperWorkSpawnMarker;
        var origin = spawn?.WorldPosition ?? Vector3.Zero;
        float rotation = spawn?.WorldRotation ?? 0f;
        // On a restored day this is the index already held by the carryover state, since the draw
        // above is skipped.
        int attention = carry?.FateAttentionProfileIndex ?? -1;
        for (int i = 0; i < n; i++)
        {
            NarrativeObject profile;
            if (restoreFromSave)
            {
                profile = profiles[i];
            }
            else
            {
                // Draw and remove, so each profile lands on the desk once: three profiles are
                // drawn from 3, then 2, then 1. A restored day keeps the given order instead.
                int pick = GameContext.Range(0, profiles.Count);
                profile = profiles[pick];
                profiles.RemoveAt(pick);
            }
            var node = PaperworkTemplate.Instantiate(scene, desk.MasterObjectTransform);
            var paperwork = node.GetBehaviour<Paperwork>() ?? node.AddBehaviour<Paperwork>();
            // Document 5, for example, is second in the second row: its offset is (1, -0.3, -13).
            paperwork.InitFromProfile(profile, origin + LayoutOffset(i), rotation, restoreFromSave, i, i == attention);
            node.Name += i.ToString(CultureInfo.InvariantCulture);
            PaperworkList.Add(paperwork);
        }
    }

    public void NotifyEndDay()
    {
        PaperworkListPrevious.Clear();
        PaperworkListPrevious.AddRange(PaperworkList);
        var player = SaveManager.GetCurrentPlayerState();
        foreach (var paperwork in PaperworkList)
        {
            // Reads the flag on the profile, not MarkStatus. A document without a profile counts
            // as spared, because null == true is false.
            bool doomed = paperwork.AssignedProfile?.GetBool(Fields.ProfileMarkedForDeath) == true;
            player?.ModifyStat(doomed ? EStat.DEATH_DAILY : EStat.SPARE_DAILY, 1);
            if (Online.AnalyticsManager.instance is { } analytics && paperwork.AssignedProfile is { } profile)
            {
                string name = GameContext.Database?.Localize(profile, Fields.ProfileName) ?? "";
                if (doomed)
                {
                    analytics.OnProfileMarked(name, paperwork.numOfClicks);
                }
                else
                {
                    analytics.OnProfileSpared(name, paperwork.numOfClicks);
                }
            }
            paperwork.StartFadeOutParticle();
        }
        // Empties only the current list; the previous one holds its own references, so the fading
        // documents can still be found.
        PaperworkList.Clear();
    }

    public void CleanUpPaperwork()
    {
        if (InputManager.instance is { } input)
        {
            // The last hit object may be one of the documents destroyed below, so the reference is
            // dropped first.
            input.LastHitInteractable = null;
        }
        foreach (var paperwork in PaperworkListPrevious)
        {
            if (!paperwork.IsDestroyed)
            {
                paperwork.DestroyWithEffects();
            }
        }
        PaperworkListPrevious.Clear();
    }

    /// <summary>
    /// True for an empty desk as well, since the loop then finds nothing unmarked.
    /// </summary>
    public bool AreAllMarked()
    {
        foreach (var paperwork in PaperworkList)
        {
            if (paperwork.MarkStatus == EPaperworkMarkType.Unmarked)
            {
                return false;
            }
        }
        return true;
    }

    public void UpdateLocaStatus()
    {
        foreach (var paperwork in PaperworkList)
        {
            paperwork.UpdateLocaStatus();
        }
    }

    public Paperwork? GetPaperworkByProfile(NarrativeObject profile) => Find(PaperworkList, profile);

    public Paperwork? GetPreviousPaperworkByProfile(NarrativeObject profile) => Find(PaperworkListPrevious, profile);

    /// <summary>
    /// Linear search by profile. A miss is logged as an error, so ask only for profiles expected in
    /// that list, and still handle null.
    /// </summary>
    private static Paperwork? Find(List<Paperwork> list, NarrativeObject profile)
    {
        foreach (var paperwork in list)
        {
            if (paperwork.AssignedProfile == profile)
            {
                return paperwork;
            }
        }
        GameContext.Log.Error("PROFILE QUERIED BUT NOT FOUND, PAPERWORKMANAGER SHAT ITSELF");
        return null;
    }

    /// <summary>A remark after a person's name; sour ones join in once the boss has complained twice.</summary>
    public string GetRandomHoverText()
    {
        var db = GameContext.Database;
        List<string> list = PaperworkHoverTexts;
        // The draw stands last, so it is made only when the counter is at least 2 and sour remarks
        // exist; it then picks the sour list on a 1 out of 0 and 1.
        if ((db?.GetInt("game.work_complaint_counter") ?? 0) >= 2 && PaperworkHoverTextsUnhappy.Count > 0 && GameContext.Range(0, 2) == 1)
        {
            list = PaperworkHoverTextsUnhappy;
        }
        if (list.Count == 0)
        {
            return "";
        }
        string key = list[GameContext.Range(0, list.Count)];
        return DeskText.Localize(key, "");
    }
}
