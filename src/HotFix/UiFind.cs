using QZ.Engine.Scene;

namespace HotILRuntime;

/// Finds the controls of a window that its panel component does not list, by object name.
public static class UiFind
{
    /// The first component of type T on a descendant (or the root itself) named name, active
    /// or not; null when there is none.
    public static T? Named<T>(SceneObject? root, string name) where T : class
    {
        if (root == null)
        {
            return null;
        }

        if (root.Name == name && root.GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (Transform child in root.Transform.Children)
        {
            if (Named<T>(child.Owner, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static SceneObject? Object(SceneObject? root, string name)
    {
        if (root == null)
        {
            return null;
        }

        if (root.Name == name)
        {
            return root;
        }

        foreach (Transform child in root.Transform.Children)
        {
            if (Object(child.Owner, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
