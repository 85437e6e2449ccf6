using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The dressing room's full-length mirror: the reflection in the worn head, body and hat (stepped with the
/// arrows beside it), the names of the head and the body, and the conscience, which says one of its due
/// comments in speech bubbles each time the player steps up to the mirror.
/// </summary>
public sealed class Mirror : SingletonBehaviour<Mirror>, Interactable
{
    public const string RaVariable = "inventory.ra";

    // Scene settings.
    public SpriteRenderer? LookRendererHead, LookRendererBody, LookRendererHat;
    public TextRenderer? TextHead, TextBody;
    /// <summary>The neck masks by body kind: the head is drawn only inside the worn body's (see <see cref="LookPictures"/>).</summary>
    public string MaskSpriteSuitTie = "", MaskSpriteSuitBowtie = "", MaskSpriteCape = "";

    /// <summary>How large the look pictures are drawn in the glass.</summary>
    public float LookScale = 1f;

    /// <summary>The glass: nothing of the reflection is drawn outside it.</summary>
    public SpriteMask? GlassMask;

    /// <summary>The folder whose conscience dialogues are the mirror's comments.</summary>
    public string ConscienceDialogueFolder = "";

    // Run-time.
    public readonly List<NarrativeObject> DialogueList = new();
    public readonly List<NarrativeObject> PendingDialogueList = new();

    /// <summary>What the reflection shows now (picture paths; empty for none), and the mask in use (empty: the head is drawn whole).</summary>
    public string CurrentHead = "", CurrentBody = "", CurrentHat = "", CurrentMask = "";

    public bool bIsShown;

    private bool _collected;

    protected override void OnCreated()
    {
        base.OnCreated();
        CollectComments();
    }

    protected override void OnEnabled() => instance = this;

    /// <summary>The comments: every conscience dialogue of the folder, in its order.</summary>
    public void CollectComments()
    {
        if (_collected || GameContext.Database is not { } db)
        {
            return;
        }
        _collected = true;
        DialogueList.Clear();
        if (ConscienceDialogueFolder.Length == 0)
        {
            return;
        }
        if (db.FindObject(ConscienceDialogueFolder) is not { } folder)
        {
            GameContext.Log.Error("Mirror: no comments folder '" + ConscienceDialogueFolder + "'");
            return;
        }
        foreach (var child in db.GetChildren(folder))
        {
            if (child.Is(Templates.Conscience))
            {
                DialogueList.Add(child);
            }
        }
    }

    /// <summary>Shows the mirror (each time the dressing room is shown) or hides it.</summary>
    public void ToggleMirror(bool isVisible)
    {
        RefreshMirror();
        bIsShown = isVisible;
        Node.SetActive(isVisible);
        if (!isVisible)
        {
            return;
        }
        CheckDialoguePendingStatus();
        if (PendingDialogueList.Count > 0 && SpeechBubbleManager.instance is { } bubbles)
        {
            var comment = PendingDialogueList[0];
            PendingDialogueList.RemoveAt(0);
            bubbles.StartBubbleCascadeFromDialogue(comment);
        }
        if (GameContext.Database?.GetBool(RaVariable) == true && ShopManager.instance?.RaTemplate is { } ra)
        {
            SaveManager.instance?.AddItemDataToPlayer(ra);
        }
        SaveManager.GetCurrentCarryoverPlayerState()?.UpdateMirrorEnterVisage();
    }

    /// <summary>Redraws the reflection and the names from the worn look.</summary>
    public void RefreshMirror()
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        var db = GameContext.Database;
        string Name(NarrativeObject? look) =>
            look is null || db is null ? "" : look.HasField(LookTables.VariationNameField) ? db.Localize(look, LookTables.VariationNameField) : look.DisplayName;
        if (TextHead is not null)
        {
            TextHead.Text = Name(carry?.GetCurrentHeadItem());
        }
        if (TextBody is not null)
        {
            TextBody.Text = Name(carry?.GetCurrentBodyItem());
        }
        string head = carry?.GetCurrentHeadAsset() ?? "";
        string body = carry?.GetCurrentBodyAsset() ?? "";
        string hat = carry?.GetCurrentHatAsset() ?? "";
        if (hat.Length > 0 && ShopManager.instance is { } shop)
        {
            head = HatFriendlyHead(head, shop);
        }
        CurrentHead = head;
        CurrentBody = body;
        CurrentHat = hat;
        CurrentMask = head.Length == 0 || LookPictures.IsUnmasked(head) ? "" : LookPictures.MaskFor(body, MaskSpriteSuitTie, MaskSpriteSuitBowtie, MaskSpriteCape);
        Show(LookRendererBody, body.Length == 0 ? null : SvgCompose.ScaledSprite(body, LookScale));
        Show(LookRendererHead, head.Length == 0 ? null : LookPictures.HeadSprite("looks/mirror-head", head, CurrentMask, LookScale));
        Show(LookRendererHat, hat.Length == 0 ? null : SvgCompose.ScaledSprite(hat, LookScale));
    }

    /// <summary>
    /// The head to show under a hat: a jackal's or a cat's ears would poke through it, so the shop lists a
    /// version of those heads with the ears laid back.
    /// </summary>
    public static string HatFriendlyHead(string head, ShopManager shop)
    {
        bool Same(string a, string b) => Platform.Art.ArtPath.Normalize(a) == Platform.Art.ArtPath.Normalize(b);
        if (head.Contains("anubis", StringComparison.Ordinal) && shop.HatHeadOverridesAnubis.FirstOrDefault(p => Same(p.HeadOriginal, head)) is { } anubis)
        {
            head = anubis.HeadHat;
        }
        if (head.Contains("kitty", StringComparison.Ordinal) && shop.HatHeadOverridesKitty.FirstOrDefault(p => Same(p.HeadOriginal, head)) is { } kitty)
        {
            head = kitty.HeadHat;
        }
        return head;
    }

    private static void Show(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer is null)
        {
            return;
        }
        renderer.Sprite = sprite;
        renderer.Visible = sprite is not null;
    }

    public void PreviousHead() => Step(c => c.DecrementHeadIndex());

    public void NextHead() => Step(c => c.IncrementHeadIndex());

    public void PreviousBody() => Step(c => c.DecrementBodyIndex());

    public void NextBody() => Step(c => c.IncrementBodyIndex());

    public void PreviousHat() => Step(c => c.DecrementHatIndex());

    public void NextHat() => Step(c => c.IncrementHatIndex());

    private void Step(Action<CarryoverPlayerState> change)
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            change(carry);
        }
        RefreshMirror();
    }

    /// <summary>Adds every comment whose condition has come true to the pending ones, in the folder's order.</summary>
    public void CheckDialoguePendingStatus()
    {
        CollectComments();
        if (GameContext.Database is not { } db)
        {
            return;
        }
        foreach (var comment in DialogueList)
        {
            if (!PendingDialogueList.Contains(comment) && db.EvaluateCondition(comment, ConscienceFields.AppearanceCondition))
            {
                PendingDialogueList.Add(comment);
            }
        }
    }

    public bool IsDialoguePending() => PendingDialogueList.Count > 0;

    /// <summary>Leaves the dressing room.</summary>
    public void Interact() => ElevatorManager.instance?.SwitchScene(EScene.Elevator, false);

    public string GetHoverText() => "";

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
