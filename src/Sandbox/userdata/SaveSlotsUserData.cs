using System.Text.Json.Serialization;
using Helvane.Settings;

namespace Helvane.User.DataModules;

/// <summary>
/// One numbered save slot. Only the number and the empty flag are persisted here; the slot's files are named from
/// its number.
/// </summary>
/// <remarks>
/// Partial so that the slot's file behaviour can live beside the save-slot screens. Only the two private fields are
/// persisted: every public member carries <see cref="JsonIgnoreAttribute"/>, and members added later must as well.
/// </remarks>
public sealed partial class SaveSlot
{
    [JsonInclude]
    private int m_SlotId;

    [JsonInclude]
    private bool m_IsEmpty = true;

    /// <summary>An empty slot with the given 0-based number.</summary>
    public SaveSlot(int slotId)
    {
        m_SlotId = slotId;
    }

    [JsonConstructor]
    private SaveSlot()
    {
    }

    /// <summary>The slot's number, counted from 0.</summary>
    [JsonIgnore]
    public int SlotId => m_SlotId;

    /// <summary>True until the slot is first saved.</summary>
    [JsonIgnore]
    public bool IsEmpty => m_IsEmpty;

    /// <summary>Records that the slot holds a creation; it reaches disk with the next save of the user data.</summary>
    public void MarkUsed() => m_IsEmpty = false;

    /// <summary>Storage id of the slot's grid snapshot.</summary>
    [JsonIgnore]
    public string DataPath => FormattableString.Invariant($"Slot{m_SlotId}_Data");

    /// <summary>Storage id of the slot's thumbnail.</summary>
    [JsonIgnore]
    public string TexturePath => FormattableString.Invariant($"Slot{m_SlotId}_Texture");
}

/// <summary>The ordered save-slot list; slot i sits at index i.</summary>
public sealed class SaveSlotsUserData : DataModule, IJsonOnDeserialized
{
    [JsonInclude]
    private List<SaveSlot> m_Slots = [];

    /// <summary>Appends empty slots until the list holds <paramref name="limit"/>; existing slots are never removed.</summary>
    public void Initialize(int limit)
    {
        while (m_Slots.Count < limit)
        {
            m_Slots.Add(new SaveSlot(m_Slots.Count));
        }
    }

    /// <summary>The slot at <paramref name="index"/>, or null when there is no such slot.</summary>
    public SaveSlot? GetSlot(int index) => index >= 0 && index < m_Slots.Count ? m_Slots[index] : null;

    public int GetSlotCount() => m_Slots.Count;

    /// <summary>
    /// A stored list longer than the game can ever have made is cut to that length, so a damaged file cannot make the
    /// slot screen build without bound.
    /// </summary>
    public override void Validate(StoredValueCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        int most = Math.Max(check.Settings.SaveSlotsLimit, GeneralSettings.MaxSaveSlotsLimit);
        if (m_Slots.Count > most)
        {
            check.Report(FormattableString.Invariant($"SaveSlotsUserData.m_Slots holds {m_Slots.Count} slots, more than the {most} the game can have made; the slots from {most} on are dropped."));
            m_Slots.RemoveRange(most, m_Slots.Count - most);
        }
    }

    /// <summary>An explicit null list reads as empty, and a null entry as an empty slot of its index.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (m_Slots is null)
        {
            m_Slots = [];
            NoteReadDefault("SaveSlotsUserData.m_Slots is null; the list starts empty.");
        }

        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (m_Slots[i] is null)
            {
                m_Slots[i] = new SaveSlot(i);
                NoteReadDefault(FormattableString.Invariant($"SaveSlotsUserData.m_Slots[{i}] is null; it reads as an empty slot."));
            }
        }
    }
}
