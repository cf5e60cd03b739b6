using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using QZ.App.Settings;
using QZ.Client.account;
using QZ.Client.hotfix;
using QZ.Client.hotupdate;
using QZ.Client.net;
using QZ.Client.resources;
using QZ.Engine;

namespace QZ.App.Startup;

/// Hands the deployment values of this run to the client's managers before the first scene
/// wakes: the server endpoint and its certificate pin, the bucket, the folders, the ad service
/// and the hot-fix module's public key.
public static class ClientSetup
{
    /// Where the content build leaves the module signer's public key ("HotFix:PublicKey"),
    /// beside the app; a public key, not a secret.
    public const string PublicKeyFileName = "hotfix.settings.json";

    public static void Configure(World world, EmbeddedServices services, AppSettings settings)
    {
        var folders = world.App.Folders;
        PathManager.Configure(folders, services.BucketUrl);
        HotPatchManager.Instance.MaxVersionFileBytes = services.MaxVersionFileBytes;
        NetMsgCenter.Instance.Settings = new NetSettings
        {
            ServerAddress = ResolveIPv4(services.ServerHost),
            ServerPort = services.ServerPort,
            ServerCertificatePin = settings.CertificatePin,
            HeartbeatOnWallClock = true,
        };
        RKAdsManager.Instance.Settings = new RewardedAdSettings { Provider = settings.AdsProvider };
        NetMsgCenter.Instance.Log = world.Log;
        ILRuntimeManager.Instance.PublicKey = ReadPublicKey(folders.DataPath, world);
    }

    private static string ResolveIPv4(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address.ToString();
        }

        try
        {
            var v4 = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (v4 != null)
            {
                return v4.ToString();
            }
        }
        catch (SocketException)
        {
        }
        // The connection reports the failure and the heartbeat keeps trying.
        return host;
    }

    private static string? ReadPublicKey(string dataPath, World world)
    {
        string path = Path.Combine(dataPath, PublicKeyFileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.TryGetProperty("HotFix", out var section)
                && section.TryGetProperty("PublicKey", out var key) && key.ValueKind == JsonValueKind.String)
            {
                return key.GetString();
            }

            world.Log.Error("no HotFix:PublicKey in " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            world.Log.Error($"hot-fix public key not readable from {path}: {e.Message}");
        }
        return null;
    }
}
