/*
 * Records the layout of a UI tree in parallel arrays and writes it back when the object is reused.
 * BindData must have filled the arrays before ResetProp has anything to restore. Index i stands
 * for the same rectangle in every per-rectangle array, including the inherited position, rotation,
 * scale, active and child count arrays, so all must be captured together. Particle systems are
 * kept in a separate list and restarted once the rectangles are back.
 */
using System.Numerics;
using QZ.Engine.Particles;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.resources;

/// Authored state of a UI template: every rectangle of the tree with its anchors, pivot, size
/// and anchored position, restored when a pooled window or widget is reused.
public class UIOfflineData : OfflineDataBase
{
    public RectTransform[] mAllRect = [];
    public Vector2[] mAnchorMax = [];
    public Vector2[] mAnchorMin = [];
    public Vector2[] mPoint = [];
    public Vector2[] mSizeDelta = [];
    public Vector3[] mAnchoredPos = [];
    public ParticleSystem[] mParticle = [];

    public override void ResetProp()
    {
        for (int i = 0; i < mAllRect.Length; i++)
        {
            var rect = mAllRect[i];
            // A rectangle gone since the capture is skipped without removing its entry, so later
            // indexes still match the other arrays.
            if (rect == null || rect.IsDestroyed)
            {
                continue;
            }

            var t = rect.Transform;
            t.LocalPosition = mAllPos[i];
            t.LocalRotation = mAllRot[i];
            t.LocalScale = mAllSize[i];
            rect.Pivot = mPoint[i];
            rect.AnchorMax = mAnchorMax[i];
            rect.AnchorMin = mAnchorMin[i];
            rect.SizeDelta = mSizeDelta[i];
            // Takes only X and Y, since an anchored position is two-dimensional; depth is left to
            // the local position written above.
            rect.AnchoredPosition = new Vector2(mAnchoredPos[i].X, mAnchoredPos[i].Y);
            if (t.Owner.ActiveSelf != mAllPointActive[i])
            {
                t.Owner.SetActive(mAllPointActive[i]);
            }

            RemoveExtraChildren(t, mAllPointChildCount[i]);
        }
        // Runs after the rectangle loop, so the particles restart with the captured active states
        // already back in place.
        foreach (var particle in mParticle)
        {
            if (particle == null || particle.IsDestroyed)
            {
                continue;
            }

            particle.Clear(true);
            particle.Play(true);
        }
    }

    /// Captures the tree; a transform without a rectangle gets one, as authoring does.
    public override void BindData()
    {
        var all = new List<Transform>();
        Collect(Transform, all);
        // ToArray runs the query at once, so missing rectangles are added here, and mAllRect[i]
        // and mAllTransforms[i] belong to the same object.
        mAllRect = all.Select(t => t.Owner.GetComponent<RectTransform>() ?? t.Owner.AddComponent<RectTransform>()).ToArray();
        mAllTransforms = all.ToArray();
        int n = mAllRect.Length;
        Capture(n);
        mRigidbody = Owner.GetComponentInChildren<Rigidbody2D>(true);
        mCollider = Owner.GetComponentInChildren<Collider2D>(true);
        mAnchorMax = new Vector2[n];
        mAnchorMin = new Vector2[n];
        mPoint = new Vector2[n];
        mSizeDelta = new Vector2[n];
        mAnchoredPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var rect = mAllRect[i];
            mAnchorMax[i] = rect.AnchorMax;
            mAnchorMin[i] = rect.AnchorMin;
            mPoint[i] = rect.Pivot;
            mSizeDelta[i] = rect.SizeDelta;
            mAnchoredPos[i] = new Vector3(rect.AnchoredPosition, rect.Transform.LocalPosition.Z);
        }
        mParticle = Owner.GetComponentsInChildren<ParticleSystem>(true).ToArray();
    }
}
