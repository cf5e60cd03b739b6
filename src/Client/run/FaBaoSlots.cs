namespace QZ.Client.run;

/// The slot rule of a treasure component: one entry per slot in slot order, the treasure id or
/// 0 for an empty slot; a new treasure takes the lowest empty slot and is announced.
public sealed class FaBaoSlots
{
    public readonly List<int> allFaBaoMap = new();

    /// Raised with the slot index and id after a new treasure took a slot, before it is announced;
    /// the treasure component creates the treasure object here.
    public Action<int, int>? OnSlotFilled;

    public FaBaoSlots(IEnumerable<int> slots) => allFaBaoMap.AddRange(slots);

    public bool IsHaveNullFaBao() => allFaBaoMap.Contains(0);

    /// Puts the treasure into the lowest empty slot and announces it; with no empty slot nothing
    /// happens. The id is not compared with the treasures already held.
    public bool AddNewFaBao(int id)
    {
        int slot = allFaBaoMap.IndexOf(0);
        if (slot < 0)
        {
            return false;
        }
        allFaBaoMap[slot] = id;
        OnSlotFilled?.Invoke(slot, id);
        QZHeroRouGeFaBaoManager.Instance.OnNewFaBaoAdd(id);
        return true;
    }
}
