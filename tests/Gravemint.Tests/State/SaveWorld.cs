using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.State;

/// <summary>A headless game world whose save manager keeps its files in a temporary folder, with a clock the test moves.</summary>
internal sealed class SaveWorld : IDisposable
{
    public const string Items = """
        - template: template_item
          name: cape_item
          display: GRIM CAPE
          item_name: GRIM CAPE
          item_type_category: ItemVisualAccessory
          item_variable: inventory.cape
          item_instruction_onbuy: inventory.cape = true
          item_variations: [cape_black, cape_red]
        - template: template_item_variation
          name: cape_black
          item_accessory_type: item_body
          item_parent_reference: cape_item
        - template: template_item_variation
          name: cape_red
          item_accessory_type: item_body
          item_parent_reference: cape_item
        - template: template_item
          name: radio_item
          display: RADIO
          item_name: RADIO
          item_type_category: ItemToy
          item_variable: inventory.radio
          item_instruction_onbuy: inventory.radio = true
        """;

    public SaveWorld(TempFolder? folder = null, bool building = false)
    {
        Folder = folder ?? new TempFolder();
        OwnsFolder = folder is null;
        World = GameWorld.Create(NarrativeFixture.WithGameSchema().Objects(Items), building: building);
        Save.SaveFolderOverride = Folder.Saves;
        Save.Clock = () => Now;
    }

    public TempFolder Folder { get; }
    private bool OwnsFolder { get; }
    public GameWorld World { get; }
    public SaveManager Save => World.Save;
    public SaveData Data => Save.LocalCopyOfData;
    public double Now { get; set; }

    /// <summary>Loads as the game does at start-up.</summary>
    public SaveWorld Start()
    {
        Save.InitManager();
        return this;
    }

    /// <summary>A frame, then the writer is waited for: what the frame handed over is on disk and its outcome applied.</summary>
    public void Frame()
    {
        World.Host.RunFrame();
        Save.WaitForWriter();
    }

    /// <summary>Changes the run and lets the next frame write it.</summary>
    public void ChangeAndSave(int coinFlips)
    {
        Data.LatestFinishedPlayerState.AmountOfCoinFlips = coinFlips;
        Save.MarkSavegameDirty();
        Frame();
    }

    public static int CoinFlipsIn(string path) => SaveFiles.ReadSave(path).LatestFinishedPlayerState.AmountOfCoinFlips;

    public void Dispose()
    {
        World.Dispose();
        if (OwnsFolder)
        {
            Folder.Dispose();
        }
    }
}
