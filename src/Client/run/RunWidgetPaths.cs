namespace QZ.Client.run;

/// The templates of the run widgets, in the UI kit's look, for the windows to instantiate.
public static class RunWidgetPaths
{
    public const string Folder = "Assets/GameMain/QZ/Res/AllPrefabs/";

    public const string ShuXingAdd = Folder + "uiShuXingAdd.prefab";
    public const string KaPaiAdd = Folder + "uiKaPaiAdd.prefab";
    public const string BossKH = Folder + "uiBossKH.prefab";
    public const string FightShuXingA = Folder + "uiFightShuXingA.prefab";
    public const string FightShuXingB = Folder + "uiFightShuXingB.prefab";
    public const string JiNengCd = Folder + "uiJiNengCd.prefab";
    public const string SelectFaBao = Folder + "uiSelectFaBao.prefab";
}
