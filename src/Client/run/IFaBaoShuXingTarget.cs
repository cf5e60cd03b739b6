namespace QZ.Client.run;

/// The hero's treasure component as the card choice sees it: a treasure bonus card goes to it.
public interface IFaBaoShuXingTarget
{
    void AddFaBaoShuXing(int id, int pingZhiLv, int addCount);
}
