/*
 * Checks what the shared replay upload puts on the wire, with a scripted server at the other end.
 * The constructor connects the client and accepts the connection; each test then holds a replay,
 * passes in a server answer made of a flag and a digest, and reads the packets that follow. The
 * upload is one instance for all tests, so each test calls Hold before anything else.
 */
using System.Security.Cryptography;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.run.replay;
using QZ.Client.Tests.net;
using QZ.Protocol;

namespace QZ.Client.Tests.run.replay;

/// The held replay goes out in parts when the server asks for it by its digest, and only then.
[Collection(SharedStateCollection.Name)]
public sealed class ReplayUploadTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly ScriptedServer server = new();

    public ReplayUploadTests()
    {
        // The port has to be in the settings before Init, which connects with them.
        NetMsgCenter.Instance.Settings = new NetSettings { ServerPort = server.Port };
        // With the heartbeat off, none of its packets can come between those that ReadPacket takes
        // in order.
        DetectHeartbeatManager.Instance.isCanDetect = false;
        NetMsgCenter.Instance.Init(world.Start);
        QZUserLoginManager.Instance.SetId(17);
        server.Accept();
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    [Fact]
    public void AnAskedReplayGoesOutInPartsThatAddUpToIt()
    {
        // Two full parts and 100 bytes more make three parts, the last one short.
        byte[] replay = RandomNumberGenerator.GetBytes(ReplayUpload.PartBytes * 2 + 100);
        var upload = ReplayUpload.Instance;
        upload.Hold(replay);
        Assert.Equal($"17;7001,1,1,300,0,{upload.Digest}", upload.Settlement(17, 7001, 1, true, 300, false));

        upload.R2CReplay($"{ReplayUpload.Wanted};{upload.Digest}");

        var sent = new List<byte>();
        for (int i = 0; i < 3; i++)
        {
            var (op, sub, value) = server.ReadPacket();
            string[] f = ((string)EncodeTool.DecodeObj(value)!).Split(';');
            // A part reads id;digest;index,count,total;base64, so the second part has 1,3 and the
            // whole replay's length in its third field.
            Assert.Equal((4, 18, "17", upload.Digest, $"{i},3,{replay.Length}"), (op, sub, f[0], f[1], f[2]));
            Assert.True(f[3].Length <= 12 * 1024);
            sent.AddRange(Convert.FromBase64String(f[3]));
        }
        Assert.Equal(replay, sent.ToArray());
        Assert.Equal(ReplayUpload.Wanted, upload.Answer);
    }

    [Theory]
    [InlineData("other digest")]
    [InlineData("not kept")]
    [InlineData("malformed")]
    public void NothingGoesOutUnlessTheHeldReplayIsAskedFor(string answer)
    {
        var upload = ReplayUpload.Instance;
        upload.Hold([1, 2, 3]);
        upload.R2CReplay(answer switch
        {
            "other digest" => $"1;{new string('0', 64)}",
            "not kept" => $"0;{upload.Digest}",
            _ => "1",
        });
        // After a not-kept answer the replay is dropped: asking again sends nothing either.
        if (answer == "not kept")
        {
            upload.R2CReplay($"1;{upload.Digest}");
        }

        // This packet is a marker: had the upload sent anything, ReadPacket would return that
        // first instead of (9, 1).
        NetMsgCenter.Instance.SendMsg(9, 1, null);
        var (op, sub, _) = server.ReadPacket();
        Assert.Equal((9, 1), (op, sub));
    }
}
