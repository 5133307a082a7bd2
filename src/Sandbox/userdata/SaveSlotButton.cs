using System.Globalization;
using Helvane.User.DataModules;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Play;

namespace Varnel.SaveSlots;

/// <summary>
/// One card of the slot screen: the slot's picture scaled up with point filtering, its name ("Slot 3" or "Empty
/// slot"), a highlight while selected, and for a damaged slot one sentence saying so in place of the picture.
/// </summary>
/// <remarks>Main thread only. Made from its template by the slot screen, once per slot.</remarks>
public sealed class SaveSlotButton : Component
{
    private ISlotSelector? m_Selector;
    private int m_Id;

    public Button? Button { get; set; }

    /// <summary>The thumbnail.</summary>
    public Image? Image { get; set; }

    /// <summary>The selection highlight, shown only while the slot is selected.</summary>
    public SceneObject? SelectImage { get; set; }

    public TextHelper? SlotName { get; set; }

    /// <summary>The sentence shown on a damaged slot's card.</summary>
    public TextHelper? DamageText { get; set; }

    /// <summary>Term of a used slot's name; the slot number follows after a space.</summary>
    public string NameId { get; set; } = "SaveSlots_Slot";

    public string NameEmptyId { get; set; } = "SaveSlots_Empty";

    public string DamagedId { get; set; } = "SaveSlots_Damaged";

    /// <summary>The slot number this card shows.</summary>
    public int Id => m_Id;

    /// <summary>True while the highlight is shown.</summary>
    public bool IsSelected => SelectImage?.ActiveSelf == true;

    /// <summary>Connects the card to its slot number and to who hears of its clicks.</summary>
    public void Init(int id, ISlotSelector selector)
    {
        m_Id = id;
        m_Selector = selector;
        Button?.OnClick.AddListener(OnClick);
    }

    /// <summary>Shows the slot: its name, its picture when it holds a creation, and the damage sentence when its files cannot be used.</summary>
    public void Show(SaveSlot slot, LocalStorage storage)
    {
        ArgumentNullException.ThrowIfNull(slot);
        Engine.Graphics.Sprite sprite = slot.LoadTexture(storage);
        SlotName?.SetText(slot.IsEmpty ? PlayText.Term(NameEmptyId) : PlayText.Term(NameId) + " " + m_Id.ToString(CultureInfo.InvariantCulture));
        if (Image != null)
        {
            Image.Sprite = sprite;
            Image.SceneObject.SetActive(!slot.IsEmpty && !slot.IsDamaged);
        }

        if (DamageText != null)
        {
            DamageText.SetText(slot.IsDamaged ? PlayText.Term(DamagedId) : string.Empty);
            DamageText.SceneObject.SetActive(slot.IsDamaged);
        }
    }

    public void Select(bool selected) => SelectImage?.SetActive(selected);

    public void OnClick() => m_Selector?.SelectSlot(m_Id);
}
