using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.resources;

/// Authored state of a template's transform tree, kept on the template and restored each time a
/// pooled instance is reused. The arrays are captured by <see cref="BindData"/> when the
/// template is authored and travel with it (instantiation copies them into the clone).
public class OfflineDataBase : Component
{
    public Component? mRigidbody;
    public Component? mCollider;
    public Transform[] mAllTransforms = [];
    public int[] mAllPointChildCount = [];
    public bool[] mAllPointActive = [];
    public Vector3[] mAllPos = [];
    public Vector3[] mAllSize = [];
    public float[] mAllRot = [];

    /// Restores every recorded transform, and removes children added since that the object
    /// manager did not create.
    public virtual void ResetProp()
    {
        for (int i = 0; i < mAllTransforms.Length; i++)
        {
            var t = mAllTransforms[i];
            if (t == null || t.Owner.IsDestroying)
            {
                continue;
            }

            t.LocalPosition = mAllPos[i];
            t.LocalRotation = mAllRot[i];
            t.LocalScale = mAllSize[i];
            if (t.Owner.ActiveSelf != mAllPointActive[i])
            {
                t.Owner.SetActive(mAllPointActive[i]);
            }

            RemoveExtraChildren(t, mAllPointChildCount[i]);
        }
    }

    /// The object manager whose instances are left alone when extra children are removed.
    [NonSerialized]
    public ObjectManager? objects;

    protected void RemoveExtraChildren(Transform t, int recorded)
    {
        var manager = objects ?? ObjectManager.Instance;
        for (int c = t.ChildCount - 1; c >= recorded; c--)
        {
            var child = t.GetChild(c).Owner;
            if (!child.IsDestroying && !manager.IsCreateByObjManager(child))
            {
                child.Destroy();
            }
        }
    }

    /// Captures the current tree, inactive objects included; an authoring step.
    public virtual void BindData()
    {
        var all = new List<Transform>();
        Collect(Transform, all);
        mAllTransforms = all.ToArray();
        Capture(mAllTransforms.Length);
        mRigidbody = Owner.GetComponentInChildren<Rigidbody2D>(true);
        mCollider = Owner.GetComponentInChildren<Collider2D>(true);
    }

    /// Fills the per-transform arrays from <see cref="mAllTransforms"/>.
    protected void Capture(int n)
    {
        mAllPointChildCount = new int[n];
        mAllPointActive = new bool[n];
        mAllPos = new Vector3[n];
        mAllSize = new Vector3[n];
        mAllRot = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = mAllTransforms[i];
            mAllPointChildCount[i] = t.ChildCount;
            mAllPointActive[i] = t.Owner.ActiveSelf;
            mAllPos[i] = t.LocalPosition;
            mAllSize[i] = t.LocalScale;
            mAllRot[i] = t.LocalRotation;
        }
    }

    protected static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }
}
