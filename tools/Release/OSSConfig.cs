using Microsoft.Extensions.Configuration;

namespace QZ.Release;

/// The storage settings of the developer tools: credentials, endpoint and bucket. They come from
/// the tool's settings file or the environment, never from code, and the secret is never printed.
public sealed class OSSConfig
{
    public const string Section = "Oss";

    /// Environment variables with this prefix are settings: QZ_Oss__AccessKeyId and so on.
    public const string EnvironmentPrefix = "QZ_";

    public string ossAccessKeyId { get; set; } = "";

    public string ossAccessKeySecret { get; set; } = "";

    /// The service endpoint, e.g. "http://127.0.0.1:4568" or "https://s3.example.com".
    public string ossAccessEndPoint { get; set; } = "";

    public string ossAccessBucketName { get; set; } = "";

    /// The bucket's public address that players download from; by default endpoint + "/" + bucket.
    public string PublicUrl { get; set; } = "";

    /// Region the requests are signed for.
    public string Region { get; set; } = "us-east-1";

    /// The hot-fix signer's public key ("HotFix:PublicKey"), to verify a module before publishing.
    public string HotFixPublicKey { get; set; } = "";

    public string PublicBase => string.IsNullOrEmpty(PublicUrl)
        ? ossAccessEndPoint.TrimEnd('/') + "/" + ossAccessBucketName
        : PublicUrl.TrimEnd('/');

    /// Reads section "Oss" (AccessKeyId, AccessKeySecret, EndPoint, BucketName, PublicUrl, Region)
    /// of the settings file, if any, and the environment, which wins.
    public static OSSConfig Load(string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var builder = new ConfigurationBuilder();
        if (settingsFile != null)
        {
            builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
        }

        if (environment != null)
        {
            builder.AddInMemoryCollection(environment.Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
                .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..].Replace("__", ":"), e.Value)));
        }
        else
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }

        var root = builder.Build();
        var section = root.GetSection(Section);
        var config = new OSSConfig
        {
            ossAccessKeyId = section["AccessKeyId"] ?? "",
            ossAccessKeySecret = section["AccessKeySecret"] ?? "",
            ossAccessEndPoint = section["EndPoint"] ?? "",
            ossAccessBucketName = section["BucketName"] ?? "",
            PublicUrl = section["PublicUrl"] ?? "",
            Region = section["Region"] ?? "us-east-1",
            HotFixPublicKey = root["HotFix:PublicKey"] ?? "",
        };
        return config;
    }

    /// The names of the settings still missing; empty when the tool can connect.
    public IReadOnlyList<string> Missing()
    {
        var missing = new List<string>();
        if (string.IsNullOrEmpty(ossAccessKeyId))
        {
            missing.Add("Oss:AccessKeyId");
        }

        if (string.IsNullOrEmpty(ossAccessKeySecret))
        {
            missing.Add("Oss:AccessKeySecret");
        }

        if (!Uri.TryCreate(ossAccessEndPoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            missing.Add("Oss:EndPoint");
        }

        if (string.IsNullOrEmpty(ossAccessBucketName))
        {
            missing.Add("Oss:BucketName");
        }

        return missing;
    }

    public override string ToString() => $"{ossAccessEndPoint}/{ossAccessBucketName} as {ossAccessKeyId} (secret hidden)";
}
