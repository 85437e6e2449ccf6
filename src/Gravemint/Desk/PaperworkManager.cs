using Gravemint.Core;
using Gravemint.Platform.Narrative;

namespace Gravemint.Desk;

/// <summary>Lays out the day's profile documents and keeps those of the day before.</summary>
public sealed class PaperworkManager : ManagerBase
{
    public static PaperworkManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public readonly List<Paperwork> PaperworkList = new();
    public readonly List<Paperwork> PaperworkListPrevious = new();

    /// <summary>Lays out the day's documents; the documents come with the desk.</summary>
    public void NotifyStartDay(bool restoreFromSave)
    {
    }

    public Paperwork? GetPaperworkByProfile(NarrativeObject profile) => Find(PaperworkList, profile);

    public Paperwork? GetPreviousPaperworkByProfile(NarrativeObject profile) => Find(PaperworkListPrevious, profile);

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
}
