using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.run;

/// The client's view of the player's heroes (the roster the server reports) and of the hero in
/// play: it loads the chosen hero's object for a stage and keeps the references the treasures,
/// pickups and windows use.
public class QZHeroRouGeManager : Singleton<QZHeroRouGeManager>
{
    public const int DefaultHeroId = 7001;

    /// 0 outside a stage (room position reports on); 1 in a stage. The windows set it.
    public int HeroState { get; private set; }

    public int CurHeroId { get; private set; }

    /// Raised after a new roster has been taken over.
    public Action? ActionOnAllDataChangde;

    /// Pickup distance of experience gems in world units.
    public float disShiQu = 10f;

    /// Treasure cooldown progress: treasure id and ratio joined by ";".
    public Action<string>? OnFaBaoLengQu;

    public List<int> faBaoMap = [];
    public HeroMono? heroMonoCur;
    public Component? mono;
    public float jiShiTime = 0.5f;
    public Vector3 oldPos;
    public SceneObject? objHero;
    public List<int> allHaveHeroMap = [];
    public Dictionary<int, int> allHeroDengJi = [];
    public Dictionary<int, int> allHeroShengYuDianShu = [];
    public Dictionary<int, int> allHeroYiJiaDianShu = [];

    /// Whether the player stands in a shared room; the room manager sets it while it holds a
    /// room. Nothing is reported outside a room.
    public Func<bool>? IsInRoom;

    /// Receives the hero position to send while in a room.
    public Action<Vector3>? SetRoomPos;

    private ResumableTask? posTask;

    /// Called once after login with the start-up component as task host.
    public void Init(Component component)
    {
        mono = component;
        CurHeroId = DefaultHeroId;
        SendGetAllData();
        jiShiTime = 1f;
        oldPos = Vector3.Zero;
        mono.StopTask(posTask);
        posTask = mono.StartTask(PosTask());
    }

    public void SendGetAllData() =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, NetMsgCode.Hero.C2SGetAllData, QZUserLoginManager.Instance.id);

    public void OnDataChangde() => SendGetAllData();

    /// Takes over the owned hero ids, "7001,7002". False when a piece is not an integer; the
    /// pieces before it are kept and the caller abandons the rest of the take-over.
    public bool ServerSetPool(string str)
    {
        allHaveHeroMap.Clear();
        foreach (var piece in (str ?? "").Split(','))
        {
            if (!TryParse(piece, out int id))
            {
                return ParseError(nameof(ServerSetPool), str ?? "");
            }

            allHaveHeroMap.Add(id);
        }
        return true;
    }

    /// Takes over "id,level,unspent,spent/..."; an item without four parts is skipped and the
    /// first item of a hero wins.
    public bool ServerSetShuJu(string str)
    {
        allHeroDengJi.Clear();
        allHeroShengYuDianShu.Clear();
        allHeroYiJiaDianShu.Clear();
        foreach (var item in (str ?? "").Split('/'))
        {
            var parts = item.Split(',');
            if (parts.Length != 4)
            {
                continue;
            }

            if (!TryParse(parts[0], out int id) || !TryParse(parts[1], out int lv)
                || !TryParse(parts[2], out int unspent) || !TryParse(parts[3], out int spent))
            {
                return ParseError(nameof(ServerSetShuJu), str ?? "");
            }

            allHeroDengJi.TryAdd(id, lv);
            allHeroShengYuDianShu.TryAdd(id, unspent);
            allHeroYiJiaDianShu.TryAdd(id, spent);
        }
        return true;
    }

    public void ServerNewDataChange() => ActionOnAllDataChangde?.Invoke();

    public void SetHeroState(int value) => HeroState = value;

    public void SetHeroId(int value)
    {
        if (IsHaveThisHero(value))
        {
            CurHeroId = value;
        }
    }

    public bool IsHaveThisHero(int idHero) => allHaveHeroMap.Contains(idHero);

    public List<int> GetAllYongYouMap() => allHaveHeroMap;

    public int GetHeroLvByYongYou(int heroId) => allHeroDengJi.TryGetValue(heroId, out int lv) ? lv : 1;

    public int GetWeiJiaDianShu(int heroId) => allHeroShengYuDianShu.TryGetValue(heroId, out int n) ? n : 0;

    public void AddDianShu(string str) =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddDianShu,
            QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + "/" + str);

    /// Loads the hero object of <paramref name="idHero"/> at a world position, replacing the
    /// hero held. With <see cref="HeroState"/> 1 its set-up builds the stage hero.
    public void LoadHero(int idHero, Vector3 posLocal)
    {
        DisposeHero();
        var log = World.Current?.Log;
        var data = HeroRouGeSelfDataManager.Instance.GetData(idHero);
        if (data == null)
        {
            log?.Error("data is null:" + idHero.ToString(CultureInfo.InvariantCulture));
            return;
        }
        objHero = StageObjects.Current.InstantiateBuiltin(data.PrefabPath, posLocal, GameStartManager.Instance?.mapPlayerTF);
        if (objHero == null)
        {
            log?.Error("hero template not found:" + data.PrefabPath);
            return;
        }
        heroMonoCur = objHero.GetComponent<HeroMono>();
        heroMonoCur?.Init();
        objHero.Transform.Position = posLocal;
    }

    public void DisposeHero()
    {
        if (objHero == null)
        {
            return;
        }

        var obj = objHero;
        objHero = null;
        obj.GetComponent<HeroMono>()?.Dispose();
        heroMonoCur = null;
        obj.Destroy();
    }

    public void Dispose() => DisposeHero();

    public void SetFaBaoLengQuShowUI(int faBaoId, float v)
    {
        if (OnFaBaoLengQu == null)
        {
            return;
        }
        // A cooldown steps through the same ratios every cycle, so their texts are kept rather
        // than built on each report; the cap bounds odd cooldowns.
        long key = ((long)faBaoId << 32) | (uint)BitConverter.SingleToInt32Bits(v);
        if (!lengQuTexts.TryGetValue(key, out string? text))
        {
            if (lengQuTexts.Count >= MaxLengQuTexts)
            {
                lengQuTexts.Clear();
            }

            text = faBaoId.ToString(CultureInfo.InvariantCulture) + ";" + v.ToString("G7", CultureInfo.InvariantCulture);
            lengQuTexts[key] = text;
        }
        OnFaBaoLengQu.Invoke(text);
    }

    private const int MaxLengQuTexts = 4096;
    private readonly Dictionary<long, string> lengQuTexts = [];

    public void SetShiQuFanWei(float v) => disShiQu = v;

    // Reports the hero's position to the room while the player stands in one, once per period.
    private IEnumerator PosTask()
    {
        while (true)
        {
            yield return Wait.Seconds(jiShiTime);
            if (IsInRoom?.Invoke() != true || objHero == null || objHero.IsDestroying || HeroState != 0)
            {
                continue;
            }

            var pos = objHero.Transform.Position;
            if (pos == oldPos)
            {
                continue;
            }

            oldPos = pos;
            SetRoomPos?.Invoke(oldPos);
        }
    }

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool ParseError(string where, string text)
    {
        World.Current?.Log.Error(where + ": not an integer in \"" + text + "\"");
        return false;
    }
}
