using System.Globalization;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.startup;

namespace QZ.Client.run.replay;

/// The replay of the stage just settled, held until the server says whether it keeps it.
/// The settlement names the replay by its digest; the server answers (4, 19) "code;digest":
/// 0 not kept, 1 send it (it goes out in parts of (4, 18)), 2 stored, 3 refused.
public sealed class ReplayUpload : Singleton<ReplayUpload>
{
    public const int NotKept = 0;
    public const int Wanted = 1;
    public const int Stored = 2;
    public const int Refused = 3;

    /// Bytes per part: 8,192 base64 characters, well inside the server's packet limit.
    public const int PartBytes = 6144;

    private byte[]? replay;

    public string Digest { get; private set; } = "";

    /// The server's last answer about the held replay; -1 until one came.
    public int Answer { get; private set; } = -1;

    /// Raised with each answer about the held replay, after it was acted on.
    public event Action<int>? AcOnAnswer;

    /// Holds a finished replay for the settlement that is about to be sent.
    public void Hold(byte[] file)
    {
        replay = file;
        Digest = ReplayFile.DigestOf(file);
        Answer = -1;
    }

    /// The settlement's text "id;stageId,difficulty,win,gold,doubled,digest" for the held replay.
    public string Settlement(int id, int stageId, int difficulty, bool win, int gold, bool doubled) =>
        string.Create(CultureInfo.InvariantCulture, $"{id};{stageId},{difficulty},{(win ? 1 : 0)},{gold},{(doubled ? 1 : 0)},{Digest}");

    /// (4, 19) "code;digest". An answer about another replay than the held one is ignored.
    public void R2CReplay(string text)
    {
        string[] parts = text.Split(';');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int code)
            || code > Refused || replay == null || parts[1] != Digest)
        {
            NetMsgCenter.Instance.Log.Info("replay answer for no held replay: " + QZ.Protocol.LogText.Escape(text));
            return;
        }

        Answer = code;
        if (code == Wanted)
        {
            Send(replay);
        }
        else
        {
            NetMsgCenter.Instance.Log.Info(code == Stored ? "replay kept by the server" : code == Refused ? "replay refused by the server" : "replay not kept");
            replay = null;
        }
        AcOnAnswer?.Invoke(code);
    }

    private void Send(byte[] file)
    {
        int id = QZUserLoginManager.Instance.id;
        int count = (file.Length + PartBytes - 1) / PartBytes;
        for (int i = 0; i < count; i++)
        {
            int from = i * PartBytes;
            string part = Convert.ToBase64String(file, from, Math.Min(PartBytes, file.Length - from));
            NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SReplayPart,
                string.Create(CultureInfo.InvariantCulture, $"{id};{Digest};{i},{count},{file.Length};{part}"));
        }
    }
}
