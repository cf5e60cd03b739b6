namespace QZ.Client.run;

/// The run hero's treasure component as the run sees it: its slot list, new treasures picked in
/// the run, the level and texts of a treasure, and treasure bonus cards. It sits in
/// <c>HeroMono.faBaoMono</c>.
public interface IHeroFaBao
{
    /// One entry per slot in slot order: the treasure id, or 0 for an empty slot.
    List<int> allFaBaoMap { get; }

    /// Puts a treasure into the first empty slot and creates it; false with every slot full.
    bool AddNewFaBao(int id);

    int GetLv(int id);

    /// The treasure's description texts; typeLv 2 and 3 are the two the summary shows.
    string GetMsg(int id, int typeLv);

    void AddFaBaoShuXing(int id, int pingZhiLv, int addCount);
}
