using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Storage;
using QZ.Server.Tables;

namespace QZ.Server.Game;

/// Keeps the replays of settlements above the replay threshold: after such a settlement the
/// client is asked for the replay whose digest it named (4, 19) "1;digest" (any other settlement
/// that named one is answered "0;digest") and sends it in parts
/// (4, 18) "id;digest;index,count,size;base64"; the whole is stored when its SHA-256 is that
/// digest, and answered "2;digest" (stored) or "3;digest" (refused).
internal sealed class ReplayService(ServerContext context)
{
    public const int NotKept = 0;
    public const int Wanted = 1;
    public const int Stored = 2;
    public const int Refused = 3;

    // One upload in flight per connection; it goes with the connection.
    private readonly ConditionalWeakTable<ClientConnection, Upload> uploads = [];

    public static bool IsDigest(string text) =>
        text.Length == 64 && text.All(ch => ch is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// Called after every settlement that named a replay: a granted one the stage's threshold
    /// asks for is kept and its replay asked for; any other is answered "not kept".
    public async Task AnswerAsync(ClientConnection c, int userId, StageInfo stage, bool granted, int difficulty, bool win, long gold, bool doubled, string digest, long now)
    {
        if (!granted || !context.Options.Replays.Wanted(stage, difficulty, win, gold))
        {
            c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CReplay, $"{NotKept};{digest}");
            return;
        }
        await context.Store.RunAsync(d => d.AddReplay(
            new ReplayRow(0, userId, stage.Id, difficulty, win, gold, doubled, digest, now, false, null, ""))).ConfigureAwait(false);
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CReplay, $"{Wanted};{digest}");
    }

    /// (4, 18) "id;digest;index,count,size;base64": one part of a replay the server asked for.
    public async Task PartAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', $"{Refused};", out int id, out string rest))
        {
            return;
        }
        string[] f = rest.Split(';');
        string digest = f.Length > 0 && IsDigest(f[0]) ? f[0] : "";
        if (f.Length != 3 || digest.Length == 0 || !TryPart(f[1], out int index, out int count, out int size)
            || f[2].Length > ReplayRules.MaxPartChars)
        {
            Refuse(c, digest, "malformed replay part");
            return;
        }
        uploads.TryGetValue(c, out Upload? upload);
        if (index == 0)
        {
            upload = await BeginAsync(c, id, digest, count, size).ConfigureAwait(false);
            if (upload == null)
            {
                return;
            }
        }
        else if (upload == null || upload.Digest != digest || upload.Count != count || upload.Next != index)
        {
            Refuse(c, digest, "replay part out of order");
            return;
        }
        if (!upload.Append(f[2]))
        {
            Refuse(c, digest, "replay part is not base64 or runs past the announced size");
            return;
        }
        if (upload.Next == upload.Count)
        {
            await FinishAsync(c, upload).ConfigureAwait(false);
        }
    }

    private async Task<Upload?> BeginAsync(ClientConnection c, int userId, string digest, int count, int size)
    {
        // Checked before the buffer is taken: the size, and that the server asked for it.
        if (size > context.Options.Replays.MaxBytes)
        {
            Refuse(c, digest, $"replay of {size} bytes over the limit of {context.Options.Replays.MaxBytes}");
            return null;
        }
        ReplayRow? row = await context.Store.RunAsync(d => d.FindReplay(userId, digest)).ConfigureAwait(false);
        if (row == null || row.HasData)
        {
            Refuse(c, digest, row == null ? "replay nobody asked for" : "replay stored already");
            return null;
        }
        var upload = new Upload(row.Id, digest, count, size);
        uploads.AddOrUpdate(c, upload);
        return upload;
    }

    private async Task FinishAsync(ClientConnection c, Upload upload)
    {
        uploads.Remove(c);
        byte[] data = upload.Data;
        if (upload.Length != data.Length || Convert.ToHexStringLower(SHA256.HashData(data)) != upload.Digest)
        {
            Refuse(c, upload.Digest, "replay does not match its digest");
            return;
        }
        bool saved = await context.Store.RunAsync(d => d.SaveReplayData(upload.ReplayId, data)).ConfigureAwait(false);
        if (!saved)
        {
            Refuse(c, upload.Digest, "replay stored already");
            return;
        }
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CReplay, $"{Stored};{upload.Digest}");
    }

    private void Refuse(ClientConnection c, string digest, string why)
    {
        uploads.Remove(c);
        c.Warn(why + "; refused");
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CReplay, $"{Refused};{digest}");
    }

    private static bool TryPart(string text, out int index, out int count, out int size)
    {
        index = count = size = 0;
        string[] f = text.Split(',');
        return f.Length == 3 && Payload.TryInt(f[0], out index) && Payload.TryInt(f[1], out count) && Payload.TryInt(f[2], out size)
            && size > 0 && count > 0 && index >= 0 && index < count
            // Every part but the last is full, so the count follows from the size.
            && count <= size;
    }

    private sealed class Upload(long replayId, string digest, int count, int size)
    {
        private readonly byte[] buffer = new byte[size];

        public long ReplayId { get; } = replayId;
        public string Digest { get; } = digest;
        public int Count { get; } = count;
        public int Next { get; private set; }
        public int Length { get; private set; }
        public byte[] Data => buffer;

        public bool Append(string base64)
        {
            if (!Convert.TryFromBase64String(base64, buffer.AsSpan(Length), out int written))
            {
                return false;
            }
            Length += written;
            Next++;
            return true;
        }
    }
}
