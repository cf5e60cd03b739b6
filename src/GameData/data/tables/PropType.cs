namespace QZ.Client.data.tables;

/// Values of <see cref="QZPropData.PropType"/>.
public enum PropType
{
    YouXiDaoJu = 1,
    DanYao = 2,
    FaBao = 3,
    CaiLiao = 4,
    Other = 5,
}
