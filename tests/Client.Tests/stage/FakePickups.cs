/*
 * Takes the place of the stage's pickups and writes each request to a list without creating
 * anything. Green and Gold show what currently lies on the stage, because a dispose empties them,
 * while the UI and gem lists keep growing.
 */
using System.Numerics;
using QZ.Client.stage;

namespace QZ.Client.Tests.stage;

/// Records what the stage asks of its pickups.
public sealed class FakePickups : IStagePickups
{
    public List<Vector3> Green { get; } = [];
    public List<Vector3> Gold { get; } = [];
    public int Clears { get; private set; }
    public List<int> GreenUi { get; } = [];
    public List<int> GoldUi { get; } = [];
    public List<(int Add, Vector3 Pos)> Gems { get; } = [];

    public void LoadLvA(Vector3 pos) => Green.Add(pos);

    public void LoadJingA(Vector3 pos) => Gold.Add(pos);

    /// <summary>
    /// Only this side raises Clears, so a stage that disposes both kinds once counts as one clear.
    /// </summary>
    public void DisposeLvA()
    {
        Clears++;
        Green.Clear();
    }

    public void DisposeJingA() => Gold.Clear();

    public void LoadLvUi(Vector3 screenPos, int add) => GreenUi.Add(add);

    public void LoadJingUi(Vector3 screenPos, int add) => GoldUi.Add(add);

    public void LoadJingYan(int addCount, Vector3 pos) => Gems.Add((addCount, pos));
}
