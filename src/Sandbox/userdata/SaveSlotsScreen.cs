using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Routines;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.SaveSlots;

/// <summary>
/// The save slots: a card per slot with its picture and name. In save mode (from the play screen, with its canvas)
/// the save button writes the canvas into the selected slot; in load mode (from the main menu) the load button opens
/// the selected creation on the play screen, paused.
/// </summary>
/// <remarks>
/// Main thread only. Made once per scene; its cards are made then, one per slot in the list, and the selection is
/// worked out again every time the screen is shown: the first empty slot in save mode, the first slot holding a
/// creation in load mode, slot 0 when there is none. Nothing in here throws out of the screen: a file that cannot be
/// written or read is reported on the screen in one sentence and logged with its reason.
/// </remarks>
public sealed class SaveSlotsScreen : ScreenView<SaveSlotsScreen, SandboxCanvas?, bool>, ISlotSelector
{
    private readonly List<SaveSlotButton> m_SlotButtons = [];
    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private User m_User = null!;
    private int m_SlotCount;
    private SandboxCanvas? m_Canvas;
    private SaveSlot? m_SelectedSlotData;
    private SaveSlotButton? m_SelectedSlot;
    private bool m_SaveLoad;
    private bool[] m_KnownMaterials = [];
    private bool m_Busy;

    public Button? SaveButton { get; set; }

    public Button? LoadButton { get; set; }

    /// <summary>The template of one slot card.</summary>
    public ObjectTemplate? SlotButtonTemplate { get; set; }

    /// <summary>The parent of the slot cards.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The screen's title, which names the mode.</summary>
    public LocalizedLabel? Title { get; set; }

    /// <summary>A line under the cards for what went wrong with the last save or load.</summary>
    public TextHelper? Status { get; set; }

    public string SaveTitleId { get; set; } = "SaveSlots_SaveTitle";

    public string LoadTitleId { get; set; } = "SaveSlots_LoadTitle";

    public string SaveFailedId { get; set; } = "SaveSlots_SaveFailed";

    public string DamagedId { get; set; } = "SaveSlots_Damaged";

    public string SavingId { get; set; } = "SaveSlots_Saving";

    /// <summary>True while a save or a load is in progress; the screen takes no input meanwhile.</summary>
    public bool IsBusy => m_Busy;

    /// <summary>The snapshot chosen for loading.</summary>
    public ParticleGridSave? SimulationData { get; private set; }

    /// <summary>True when the last load chose a snapshot.</summary>
    public bool LoadStatus { get; private set; }

    /// <summary>The cards, slot i's at index i.</summary>
    public IReadOnlyList<SaveSlotButton> SlotButtons => m_SlotButtons;

    /// <summary>The selected slot's number, or -1 when none is.</summary>
    public int SelectedSlotId => m_SelectedSlotData?.SlotId ?? -1;

    /// <summary>True in save mode.</summary>
    public bool IsSaveMode => m_SaveLoad;

    public override void Setup(SandboxCanvas? data1, bool data2)
    {
        m_Canvas = data1;
        m_SaveLoad = data2;
        SaveButton?.SceneObject.SetActive(m_SaveLoad);
        LoadButton?.SceneObject.SetActive(!m_SaveLoad);
        if (Title != null)
        {
            Title.Term = m_SaveLoad ? SaveTitleId : LoadTitleId;
        }
    }

    public void SelectSlot(int id)
    {
        if (id < 0 || id >= m_SlotButtons.Count || m_User.Data.SaveSlotsData.GetSlot(id) is not { } slot)
        {
            return;
        }

        m_SelectedSlot?.Select(false);
        m_SelectedSlot = m_SlotButtons[id];
        m_SelectedSlotData = slot;
        m_SelectedSlot.Select(true);
        Status?.SetText(string.Empty);
    }

    /// <summary>Writes the canvas into the selected slot, saves the slot list, and closes the screen.</summary>
    public void Save() => SaveAsync().Forget("Saving a creation");

    /// <summary>
    /// As <see cref="Save"/>. The canvas is copied on this frame and written on a worker thread while the screen waits
    /// (its buttons and the back key off), so the frame loop never stalls on a large canvas; the slot list is saved
    /// only once both files are in place.
    /// </summary>
    public async Task SaveAsync()
    {
        if (m_Busy)
        {
            return;
        }

        if (m_SelectedSlotData is { } slot && m_Canvas?.GetTexture() is { } texture)
        {
            // The frame copies the grid and the picture; the worker makes the snapshot of the copies and encodes them,
            // and the picture's pixels are freed as soon as the save is over.
            (byte[] state, Int2 size, bool thermal) = m_Canvas.CaptureState();
            using var picture = new Texture2D(texture.Width, texture.Height, texture.Format);
            texture.RawData.CopyTo(picture.RawData);
            SetBusy(true);
            ShowStatus(SavingId, Palette.TextDim);
            try
            {
                await slot.SaveStateAsync(m_User.Storage, state, size, thermal, picture);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // The slot keeps its previous files; the player stays here and can try another slot or leave.
                Log.Error($"The creation could not be saved into slot {slot.SlotId}: {exception.Message}");
                SetBusy(false);
                ShowStatus(SaveFailedId, Palette.Danger);
                ShowSlot(slot.SlotId);
                return;
            }

            SetBusy(false);
        }

        m_User.RequestSaveOfChange();
        CloseClick();
    }

    /// <summary>
    /// Reads the selected slot (on a worker thread) and opens the play screen with it, paused; an empty slot starts a
    /// new canvas there. A damaged slot loads nothing and the screen stays open.
    /// </summary>
    public async Task Load()
    {
        if (m_Busy)
        {
            return;
        }

        LoadStatus = false;
        SimulationData = null;
        if (m_SelectedSlotData is { IsEmpty: false } slot)
        {
            SetBusy(true);
            bool loaded = await slot.LoadAsync(m_User.Storage, m_KnownMaterials);
            SetBusy(false);
            if (!loaded)
            {
                ShowSlot(slot.SlotId);
                ShowStatus(DamagedId, Palette.Danger);
                return;
            }

            SimulationData = slot.LastSimulation;
            LoadStatus = true;
        }

        ScreenHolder? holder = ScreenHolder;
        CloseClick();
        if (holder != null)
        {
            SimulationScreen play = await holder.ShowScreenOpen_Task<SimulationScreen>();
            play.Load(this);
        }
    }

    protected override void OnInitialize()
    {
        SaveButton?.OnClick.AddListener(Save);
        LoadButton?.OnClick.AddListener(() => Load().Forget("Loading a creation"));
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_KnownMaterials = SnapshotCheck.KnownMaterials(SettingsManager.Materials);
        m_SlotCount = m_User.Data.SaveSlotsData.GetSlotCount();
        // The screen is made ahead of its first opening: the pictures are decoded meanwhile, off the frame loop.
        for (int i = 0; i < m_SlotCount; i++)
        {
            _ = m_User.Data.SaveSlotsData.GetSlot(i)?.PrefetchTexture(m_User.Storage);
        }

        if (SlotButtonTemplate == null || Content == null)
        {
            return;
        }

        for (int i = 0; i < m_SlotCount; i++)
        {
            SceneObject created = SlotButtonTemplate.Instantiate(Content);
            created.Name = "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            created.SetActive(true);
            PlaceCard(created, i, m_SlotCount);
            SaveSlotButton button = created.GetComponent<SaveSlotButton>()
                ?? throw new InvalidOperationException("The slot card template has no SaveSlotButton");
            button.Init(i, this);
            m_SlotButtons.Add(button);
        }
    }

    protected override void OnShow()
    {
        Status?.SetText(string.Empty);
        m_SelectedSlot = null;
        m_SelectedSlotData = null;
        RecoverSlots();
        bool found = false;
        for (int i = 0; i < m_SlotButtons.Count; i++)
        {
            SaveSlot? slot = ShowSlot(i);
            bool candidate = slot != null && (m_SaveLoad ? slot.IsEmpty : !slot.IsEmpty && !slot.IsDamaged);
            if (!found && candidate)
            {
                SelectSlot(i);
                found = true;
            }
            else
            {
                m_SlotButtons[i].Select(false);
            }
        }

        if (!found)
        {
            SelectSlot(0);
        }
    }

    protected override void OnClose() => m_Canvas = null;

    /// <summary>Finishes saves that were cut off and takes in creations the slot list lost, then saves the list when that changed it.</summary>
    private void RecoverSlots()
    {
        bool changed = false;
        for (int i = 0; i < m_SlotCount; i++)
        {
            try
            {
                changed |= m_User.Data.SaveSlotsData.GetSlot(i)?.Recover(m_User.Storage) == true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An interrupted save into slot {i} could not be tidied up: {exception.Message}");
            }
        }

        if (changed)
        {
            m_User.RequestSaveOfChange();
        }
    }

    private void SetBusy(bool busy)
    {
        m_Busy = busy;
        SetScreenInteractable(!busy);
        if (SaveButton != null)
        {
            SaveButton.Interactable = !busy;
        }

        if (LoadButton != null)
        {
            LoadButton.Interactable = !busy;
        }
    }

    private void ShowStatus(string term, RgbaF color)
    {
        if (Status?.Text != null)
        {
            Status.Text.Color = color;
        }

        Status?.SetText(PlayText.Term(term));
    }

    private SaveSlot? ShowSlot(int id)
    {
        SaveSlot? slot = m_User.Data.SaveSlotsData.GetSlot(id);
        if (slot != null)
        {
            slot.CheckFiles(m_User.Storage);
            m_SlotButtons[id].Show(slot, m_User.Storage);
        }

        return slot;
    }

    /// <summary>Cards in three columns (two for up to four slots), rows filling the content from the top.</summary>
    private static void PlaceCard(SceneObject card, int index, int count)
    {
        int columns = count <= 4 ? 2 : 3;
        UiKit.GridCell(card, index, columns, Math.Max(2, (count + columns - 1) / columns), gap: 10f);
    }
}
