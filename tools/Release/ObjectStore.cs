/*
 * Wraps one S3 client bound to one bucket, so callers pass only keys and never a bucket name. The
 * constructor checks the settings before it builds the client, which lives until Dispose. The text
 * upload goes through the byte upload, and both the file and byte uploads end in PutAsync, which
 * adds progress reporting. Downloads stream into a temporary file that is renamed at the end,
 * while listing and bulk deletion split their work into several requests when needed. Service
 * errors reach the caller as exceptions, except keys refused in a bulk delete, which are returned.
 */
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace QZ.Release;

/// The object storage operations the release tools rely on, over an S3-compatible service:
/// put (file or bytes, with progress), get (into a file, with progress), list, delete one or many.
public sealed class ObjectStore : IDisposable
{
    private readonly AmazonS3Client client;

    public ObjectStore(OSSConfig config)
    {
        // Incomplete settings throw here, before a client exists. The message lists the missing
        // names, and callers such as OSSTools.Init log it as it is.
        var missing = config.Missing();
        if (missing.Count > 0)
        {
            throw new ArgumentException("storage settings missing: " + string.Join(", ", missing));
        }

        Config = config;
        // Path style puts the bucket into the URL path instead of the host name, so the endpoint
        // needs no DNS name per bucket.
        var s3 = new AmazonS3Config
        {
            ServiceURL = config.ossAccessEndPoint,
            ForcePathStyle = true,
            AuthenticationRegion = config.Region,
            // Checksums only where the service asks: S3-compatible servers may store chunked
            // uploads with trailing checksums verbatim.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        client = new AmazonS3Client(new BasicAWSCredentials(config.ossAccessKeyId, config.ossAccessKeySecret), s3);
    }

    public OSSConfig Config { get; }

    private string Bucket => Config.ossAccessBucketName;

    /// Uploads a local file; `progress` gets the transferred fraction.
    public async Task PutFileAsync(string key, string localPath, Action<float>? progress = null, CancellationToken token = default)
    {
        // With chunk encoding off the body is sent as plain bytes, for the same reason the
        // constructor limits checksums: a server that stores chunk framing verbatim would corrupt
        // the object.
        var request = new PutObjectRequest { BucketName = Bucket, Key = key, FilePath = localPath, UseChunkEncoding = false };
        await PutAsync(request, progress, token).ConfigureAwait(false);
    }

    public async Task PutBytesAsync(string key, byte[] bytes, Action<float>? progress = null, CancellationToken token = default)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        // The using above owns the stream, so the SDK is told not to close it.
        var request = new PutObjectRequest { BucketName = Bucket, Key = key, InputStream = stream, UseChunkEncoding = false, AutoCloseStream = false };
        await PutAsync(request, progress, token).ConfigureAwait(false);
    }

    public Task PutTextAsync(string key, string text, CancellationToken token = default) =>
        PutBytesAsync(key, Encoding.UTF8.GetBytes(text), null, token);

    /// Downloads an object into a file through a temporary file beside it.
    public async Task GetToFileAsync(string key, string savePath, Action<float>? progress = null, CancellationToken token = default)
    {
        // The request is sent before anything touches the disk, so a missing key throws without
        // creating a folder or a file.
        using var response = await client.GetObjectAsync(new GetObjectRequest { BucketName = Bucket, Key = key }, token).ConfigureAwait(false);
        string full = Path.GetFullPath(savePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits in the target's folder, so the final move is a rename on the
        // same volume. The GUID keeps two downloads to the same path from sharing a part file.
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            long total = response.ContentLength;
            long done = 0;
            // This block must end before the move below, because it flushes and closes the file.
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await response.ResponseStream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    done += read;
                    // Completion is reported only once the file is in place, below.
                    if (total > 0 && done < total)
                    {
                        // For a body of 200000 bytes, a first read of 81920 reports 0.4096. When
                        // the length is not positive, only the final 1 is reported.
                        progress?.Invoke((float)done / total);
                    }
                }
            }
            File.Move(temp, full, overwrite: true);
            progress?.Invoke(1f);
        }
        finally
        {
            // After a successful move the part file is gone, so this deletes only what a failed or
            // cancelled download left behind.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// Every key of the bucket (under the prefix), in the service's order.
    public async Task<List<string>> ListAsync(string? prefix = null, CancellationToken token = default)
    {
        var keys = new List<string>();
        var request = new ListObjectsV2Request { BucketName = Bucket, Prefix = prefix };
        while (true)
        {
            var response = await client.ListObjectsV2Async(request, token).ConfigureAwait(false);
            // Empty results come back as null lists.
            foreach (var item in response.S3Objects ?? [])
            {
                keys.Add(item.Key);
            }

            // A truncated answer without a token also ends the loop, since asking again without
            // one would return the first page forever.
            if (response.IsTruncated != true || string.IsNullOrEmpty(response.NextContinuationToken))
            {
                return keys;
            }

            request.ContinuationToken = response.NextContinuationToken;
        }
    }

    public async Task DeleteAsync(string key, CancellationToken token = default) =>
        await client.DeleteObjectAsync(Bucket, key, token).ConfigureAwait(false);

    /// Deletes the keys in one request per thousand; returns the keys the service refused.
    public async Task<List<string>> DeleteManyAsync(IReadOnlyList<string> keys, CancellationToken token = default)
    {
        var refused = new List<string>();
        // 2500 keys make requests of 1000, 1000 and 500, and an empty list makes none. If a later
        // request throws, the earlier chunks stay deleted and the refused keys collected so far
        // are lost to the caller.
        foreach (var chunk in keys.Chunk(1000))
        {
            var request = new DeleteObjectsRequest { BucketName = Bucket, Objects = chunk.Select(k => new KeyVersion { Key = k }).ToList() };
            var response = await client.DeleteObjectsAsync(request, token).ConfigureAwait(false);
            foreach (var error in response.DeleteErrors ?? [])
            {
                refused.Add(error.Key);
            }
        }
        return refused;
    }

    public void Dispose() => client.Dispose();

    private async Task PutAsync(PutObjectRequest request, Action<float>? progress, CancellationToken token)
    {
        if (progress != null)
        {
            // An empty body has a total of 0, so it reports 1 instead of dividing by zero.
            request.StreamTransferProgress += (_, e) => progress(e.TotalBytes > 0 ? (float)e.TransferredBytes / e.TotalBytes : 1f);
        }

        await client.PutObjectAsync(request, token).ConfigureAwait(false);
        // Reached only after the service has accepted the object. The transfer event may already
        // have reported 1, so a callback has to tolerate seeing it twice.
        progress?.Invoke(1f);
    }
}
