namespace QZ.Client.ui;

/// The two main panels the panel switch moves between.
public enum UIPanelId
{
    UIQZFightAPanel = 0,
    UIQZHomePanel = 1,
}
