/*
 * Finds the skeleton below its owner on the first Init and plays the clip that the hero's
 * animation table names for a type.
 */
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.run;

/// A hero preview's skeletal animation in the interface, with the hero's animation names.
public class UIHeroRouGeAnimMono : Component
{
    public SkeletonAnimation? sa;

    public void Init(HeroAnimType animType, bool isLoop)
    {
        sa ??= Owner.GetComponentInChildren<SkeletonAnimation>(true);
        SetAnim(animType, isLoop);
    }

    public void SetAnim(HeroAnimType animType, bool isLoop)
    {
        string? name = HeroAnimMono.AnimName(animType);
        // A type without a clip name, or a skeleton that is not valid, leaves the current
        // animation as it is.
        if (name == null || sa is not { Valid: true })
        {
            return;
        }

        sa.AnimationState.SetAnimation(0, name, isLoop);
    }

    public void Dispose() => sa = null;
}
