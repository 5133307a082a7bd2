namespace Varnel.SaveSlots;

/// <summary>What a slot button tells when it is clicked: the slot with this number was chosen.</summary>
public interface ISlotSelector
{
    void SelectSlot(int id);
}
