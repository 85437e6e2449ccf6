using Gravemint.Desk;

namespace Gravemint.State;

/// <summary>One of today's documents in the saved run: which profile, and how it is marked.</summary>
public sealed class ProfileState
{
    public ulong ProfileID;
    public EPaperworkMarkType MarkStatus = EPaperworkMarkType.Live;

    public ProfileState()
    {
    }

    public ProfileState(ulong profileId, EPaperworkMarkType markStatus)
    {
        ProfileID = profileId;
        MarkStatus = markStatus;
    }
}
