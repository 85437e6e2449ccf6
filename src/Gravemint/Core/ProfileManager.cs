/*
 * Fills pools of profiles from the narrative database and draws random people from them for
 * generators. InitManager calls BuildPools, which has to run before a draw can find anybody.
 * RollProfileByRandoDefinition either picks among the moderate people of the general pool who may
 * appear, or lets GeneratorFilter choose candidates from the pool that fits the occupation; either
 * way the drawn ID goes into the run state and the profile leaves the pools.
 * GetRandoCandidatesByTemplate counts candidates without drawing, and a separate routine uses the
 * desk to find situation texts that are too long.
 */
using System.Globalization;
using Gravemint.Desk;
using Gravemint.Platform.Routines;
using Gravemint.Narrative;
using Gravemint.Narrative.Scripting;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// The pools of random people and the draws from them. A drawn person leaves every pool and is recorded
/// in the run state, so nobody is drawn twice in a run, also across saves.
/// </summary>
public sealed class ProfileManager : ManagerBase<ProfileManager>
{
    /// <summary>Consequence values of a moderate person lie strictly inside this bound.</summary>
    public const float ModerateBound = 80f;

    /// <summary>
    /// These references must be set before BuildPools runs, since it resolves them there; one that
    /// resolves to nothing leaves its list empty.
    /// </summary>
    public string RandoProfilesReference = "";
    public string LastHumanProfilesReference = "";
    public string PlantProfilesReference = "";
    public string DeveloperProfilesReference = "";
    public readonly List<string> SubplotProfileReferences = new();
    public string AnyRandomTemplateReference = "";

    /// <summary>Localisation key of the note on the document that draws the boss's attention.</summary>
    public string FateSpareNote = "";

    public readonly List<NarrativeObject> RandoProfileList = new();
    public readonly List<NarrativeObject> LastHumanProfileList = new();
    public readonly List<NarrativeObject> PlantProfileList = new();
    public readonly List<NarrativeObject> DeveloperProfileList = new();
    public readonly List<NarrativeObject> SubplotProfiles = new();
    public readonly List<NarrativeObject> AllRandoTemplates = new();
    public NarrativeObject? AnyRandomTemplate;

    /// <summary>
    /// For code that runs only once a database is loaded; BuildPools, which may run without one,
    /// checks GameContext.Database itself.
    /// </summary>
    private static NarrativeDatabase Db => GameContext.Database!;

    public override void InitManager()
    {
        base.InitManager();
        // OnCreated has already claimed the instance; claiming it again makes the manager
        // initialised last the current one, even if another was created after it.
        instance = this;
        BuildPools();
    }

    /// <summary>Builds every list from the database and, unless told not to, checks that each generator can draw somebody.</summary>
    public void BuildPools(bool checkGenerators = true)
    {
        // The lists are emptied before the database is checked, so without a database they end up
        // empty rather than holding old objects. A rebuild starts from the database alone: people
        // drawn earlier are back in the pools until they are removed again.
        RandoProfileList.Clear();
        LastHumanProfileList.Clear();
        PlantProfileList.Clear();
        DeveloperProfileList.Clear();
        SubplotProfiles.Clear();
        AllRandoTemplates.Clear();
        if (GameContext.Database is not { } db)
        {
            return;
        }
        AllRandoTemplates.AddRange(db.GetObjectsOfTemplate(Templates.RandomProfile));

        if (db.Resolve(RandoProfilesReference, Templates.Folder) is { } general)
        {
            // The general pool is two levels deep: only profiles directly inside a subfolder
            // count. A profile lying beside the subfolders, or in a folder nested further down, is
            // not picked up.
            foreach (var sub in general.Children)
            {
                if (!sub.Is(Templates.Folder))
                {
                    continue;
                }
                foreach (var child in sub.Children)
                {
                    if (child.Is(Templates.Profile) && child.HasPreview)
                    {
                        RandoProfileList.Add(child);
                    }
                }
            }
        }
        AddPortraitProfiles(db.Resolve(LastHumanProfilesReference, Templates.Folder), LastHumanProfileList);
        AddPortraitProfiles(db.Resolve(PlantProfilesReference, Templates.Folder), PlantProfileList);
        if (db.Resolve(DeveloperProfilesReference, Templates.Folder) is { } developers)
        {
            // Developers are taken as they stand, with no test of template or preview.
            DeveloperProfileList.AddRange(developers.Children);
        }
        AnyRandomTemplate = string.IsNullOrEmpty(AnyRandomTemplateReference) ? null : db.Resolve(AnyRandomTemplateReference, Templates.RandomProfile);
        foreach (string reference in SubplotProfileReferences)
        {
            if (db.Resolve(reference, Templates.Profile) is { } profile)
            {
                SubplotProfiles.Add(profile);
            }
        }
        if (checkGenerators)
        {
            // The count is thrown away; the call is made for the error it logs when a generator
            // has no candidates.
            foreach (var generator in AllRandoTemplates)
            {
                GetRandoCandidatesByTemplate(generator);
            }
        }
    }

    /// <summary>
    /// Unlike the general pool, these profiles lie directly in the folder. A null folder, from a
    /// reference that did not resolve, adds nothing.
    /// </summary>
    private static void AddPortraitProfiles(NarrativeObject? folder, List<NarrativeObject> into)
    {
        if (folder is null)
        {
            return;
        }
        foreach (var child in folder.Children)
        {
            if (child.Is(Templates.Profile) && child.HasPreview)
            {
                into.Add(child);
            }
        }
    }

    // --- Draws --------------------------------------------------------------------------------------

    public NarrativeObject? RollProfileByRandoDefinition(NarrativeObject rando)
    {
        // This comes before the generator is read, so it also ends draws meant for the last-human
        // and plant pools.
        if (RandoProfileList.Count == 0)
        {
            GameContext.Log.Error("OUT OF RANDOS");
            return null;
        }
        NarrativeObject? drawn = null;
        // An any-random generator ignores its occupation, range and age fields; moderation and
        // appearance decide instead.
        if (rando.GetBool(Fields.GenerateAnyRandom))
        {
            var pool = new List<NarrativeObject>();
            var priority = new List<NarrativeObject>();
            // Null when there is no run state; the draw then has no priority group and uses the
            // whole pool.
            var enabled = SaveManager.GetCurrentPlayerState()?.EnabledProfiles;
            foreach (var profile in RandoProfileList)
            {
                var (moderate, condition) = AnyRandomInfo(profile);
                if (!moderate)
                {
                    continue;
                }
                // The condition is evaluated afresh at each draw because its result can change
                // during a run. Either a true condition or the profile's own enabled flag is
                // enough.
                bool appears = (condition is not null && Db.Evaluate(condition)) || profile.GetBool(Fields.ProfileIsEnabled);
                if (!appears)
                {
                    continue;
                }
                pool.Add(profile);
                if (enabled is not null && enabled.Contains(profile.Id))
                {
                    priority.Add(profile);
                    GameContext.Log.Info("ADDED ENABLED RANDO TO ROLL POOL");
                }
            }
            // People enabled in the run state go first: if 40 may appear and 2 of them are enabled
            // there, the draw is between those 2. The full pool is used only when there are none.
            if (priority.Count > 0)
            {
                drawn = priority[GameContext.Range(0, priority.Count)];
                GameContext.Log.Info("ROLLED ENABLED RANDO");
            }
            else if (pool.Count > 0)
            {
                drawn = pool[GameContext.Range(0, pool.Count)];
            }
            else
            {
                GameContext.Log.Error("RAN OUT OF RANDO PROFILES :'( pls tell writers to write more");
            }
        }
        else
        {
            var candidates = Candidates(rando);
            if (candidates.Count == 0)
            {
                LogNoCandidates(rando);
            }
            else
            {
                drawn = candidates[GameContext.Range(0, candidates.Count)];
            }
        }

        if (drawn is null)
        {
            GameContext.Log.Error("No suitable rando found!");
            return null;
        }
        // Recording the ID is what carries the draw into a save; removing the profile keeps it
        // from being drawn again from the lists in memory. Without a run state only the removal
        // happens.
        SaveManager.GetCurrentPlayerState()?.AddRolledRandoID(drawn.Id);
        RemoveRolledRandoFromPool(drawn);
        return drawn;
    }

    /// <summary>How many people the generator could draw now; nothing is drawn.</summary>
    public int GetRandoCandidatesByTemplate(NarrativeObject rando)
    {
        if (rando.GetBool(Fields.GenerateAnyRandom))
        {
            int count = RandoProfileList.Count(p => p.GetBool(Fields.ProfileIsEnabled) && IsProfileModerate(p));
            if (count == 0)
            {
                GameContext.Log.Error("RAN OUT OF RANDO PROFILES :'( pls tell writers to write more");
            }
            return count;
        }
        int candidates = Candidates(rando).Count;
        if (candidates == 0)
        {
            LogNoCandidates(rando);
        }
        return candidates;
    }

    private static void LogNoCandidates(NarrativeObject rando) =>
        GameContext.Log.Error("No suitable rando for: '" + rando.DisplayName + "' found! Reason: No candidates matched conditions");

    /// <summary>
    /// Last humans and plants have pools of their own, so a generator with occupation 0 draws from
    /// the general pool and does not reach them.
    /// </summary>
    private List<NarrativeObject> PoolFor(int occupation) => occupation switch
    {
        Occupations.LastHuman => LastHumanProfileList,
        Occupations.Plant => PlantProfileList,
        _ => RandoProfileList,
    };

    private List<NarrativeObject> Candidates(NarrativeObject rando)
    {
        var filter = GeneratorFilter.Of(rando);
        var result = new List<NarrativeObject>();
        foreach (var profile in PoolFor(filter.Occupation))
        {
            if (filter.Accepts(profile))
            {
                result.Add(profile);
            }
        }
        return result;
    }

    // --- Developer check -------------------------------------------------------------------------------

    /// <summary>Most lines a document's situation text may take.</summary>
    public const int SituationLineLimit = 8;

    /// <summary>
    /// Shows every person of the general pool on the desk's first document in turn and logs those whose
    /// situation text runs over <see cref="SituationLineLimit"/> lines (a developer check, key P).
    /// </summary>
    public RoutineHandle TestProfileLengthOverflow() => StartRoutine(TestProfileLengthOverflowRoutine());

    /// <summary>
    /// One document is reused for the whole pool, one profile at a time, so the check runs over
    /// many frames.
    /// </summary>
    private System.Collections.IEnumerator TestProfileLengthOverflowRoutine()
    {
        var desk = GrimDesk.instance;
        var papers = PaperworkManager.instance;
        if (desk is null || papers?.PaperworkTemplate is null || desk.Node.Scene is null)
        {
            GameContext.Log.Warning("Profile length test: there is no desk to lay the documents out on.");
            yield break;
        }
        var spawn = desk.PaperWorkSpawnMarker;
        var origin = spawn?.WorldPosition ?? System.Numerics.Vector3.Zero;
        float rotation = spawn?.WorldRotation ?? 0f;
        // If the desk already holds documents, the first is borrowed; otherwise one is created
        // here, and only that one is destroyed at the end.
        bool own = papers.PaperworkList.Count == 0;
        var document = own
            ? papers.PaperworkTemplate.Instantiate(desk.Node.Scene, desk.MasterObjectTransform).GetBehaviour<Paperwork>()
            : papers.PaperworkList[0];
        if (document is null)
        {
            yield break;
        }
        // The loop walks a copy because it spans frames: a draw in between would change the pool
        // and make the enumeration throw.
        foreach (var profile in RandoProfileList.ToList())
        {
            document.InitFromProfile(profile, origin, rotation, false, 0, true);
            // The text has just been replaced, so the frame is allowed to finish before its lines
            // are counted.
            yield return WaitEndOfFrame.Instance;
            if (document.TextSituation is { } text && text.LineCount > SituationLineLimit)
            {
                // A negative VisibleCharacters is taken to mean no limit, so the full character
                // count is reported.
                int visible = text.VisibleCharacters < 0 ? text.CharacterCount : text.VisibleCharacters;
                GameContext.Log.Info("L name: " + Db.Localize(profile, Fields.ProfileName) + " charcount: " + text.CharacterCount + "charcountvis: " + visible);
            }
        }
        if (own)
        {
            document.Node.Destroy();
        }
    }

    // --- Pools ----------------------------------------------------------------------------------------

    public void RemoveRolledRandoFromPool(NarrativeObject profile)
    {
        // The caller need not know which pool holds the profile, as removing one that is absent
        // does nothing. The subplot and developer lists are left alone.
        RandoProfileList.Remove(profile);
        LastHumanProfileList.Remove(profile);
        PlantProfileList.Remove(profile);
    }

    public void RemoveRolledRandoFromPoolByID(ulong id)
    {
        // The search stops at the first pool that holds the ID. An ID found in none, for example
        // one already removed, is logged as an error and changes nothing.
        foreach (var pool in new[] { PlantProfileList, LastHumanProfileList, RandoProfileList })
        {
            int index = pool.FindIndex(p => p.Id == id);
            if (index >= 0)
            {
                pool.RemoveAt(index);
                return;
            }
        }
        GameContext.Log.Error("Attempted to remove Rando but did not find it in Pool!");
    }

    /// <summary>What an any-random draw asks of a person that never changes: moderation and the appearance condition.</summary>
    private readonly Dictionary<NarrativeObject, (bool Moderate, Script? Condition)> anyRandomInfo = new();

    /// <summary>
    /// The script is cached, not its result, so callers still have to evaluate it. An empty
    /// condition is stored as null, which leaves only the enabled flag to let the person appear.
    /// </summary>
    private (bool Moderate, Script? Condition) AnyRandomInfo(NarrativeObject profile)
    {
        if (!anyRandomInfo.TryGetValue(profile, out var info))
        {
            var condition = profile.GetScript(Fields.ProfileAppearanceCondition);
            info = (IsProfileModerate(profile), condition.IsEmpty ? null : condition);
            anyRandomInfo[profile] = info;
        }
        return info;
    }

    /// <summary>Moderation depends only on authored values, so it is worked out once per profile.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<NarrativeObject, object> ModerateCache = new();

    /// <summary>
    /// The table takes only reference types as values, hence the boxed bool and the cast. Its keys
    /// are weak, so this static cache does not keep profiles of a discarded database alive.
    /// </summary>
    public static bool IsProfileModerate(NarrativeObject profile) =>
        (bool)ModerateCache.GetValue(profile, p => ComputeModerate(p));

    private static bool ComputeModerate(NarrativeObject profile)
    {
        ProfileConsequenceData death = new ProfileDeathData(profile);
        ProfileConsequenceData spare = new ProfileSpareData(profile);
        foreach (float v in new[] { death.Ecology, death.Health, death.Peace, death.Prosperity, spare.Ecology, spare.Health, spare.Peace, spare.Prosperity })
        {
            // All eight death and spare values must pass, and the bound itself fails: 79.5 is
            // moderate, 80 and -80 are not. Written as a negated test, it also rejects NaN, for
            // which every comparison is false.
            if (!(v > -ModerateBound && v < ModerateBound))
            {
                return false;
            }
        }
        return true;
    }
}
