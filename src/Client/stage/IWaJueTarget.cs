namespace QZ.Client.stage;

/// A spirit-stone deposit the hero can mine: each blow gives <c>add</c> stones.
public interface IWaJueTarget
{
    void PlayWaJue(int add);
}
